using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.MiniGames.Digging;

/// <summary>One tile of the field. A press on it (the pointer going down) digs one stage deeper.</summary>
public sealed class DigTile : Component, IPointerDownHandler
{
    public Vector2 Position, Size;
    /// <summary>The ground's picture (a child, so its little jolts never shrink the press area).</summary>
    public Image? Image;
    /// <summary>The whole cell, invisible: it takes the presses.</summary>
    public Image? HitArea;
    /// <summary>The picture over the tile: a tree, or what the dig turned up. It lives in a layer above all tiles, so a find overlaps its neighbours.</summary>
    public Image? Prize;
    public DiggingGame? game;

    private DigTileState _state = new(false);
    public DigTileKind Kind { get; private set; }

    public int _level => _state.Level;
    public bool done => _state.Done;

    public void Init(DigCell a_cell)
    {
        Kind = a_cell.Kind;
        var sprites = game?.sprites;
        int stages = sprites?.Tiles.Length is > 1 and var n ? n : DiggingRules.STAGES;
        _state = new DigTileState(a_cell.IsDiggable, stages);
        if (Image != null)
        {
            Image.sprite = a_cell.Kind switch
            {
                DigTileKind.Diggable or DigTileKind.Grass or DigTileKind.Tree => sprites?.Tiles.LastOrDefault(),
                _ => sprites?.Fence(a_cell.Kind),
            };
            // grass tiles show a slightly different shade each, so the field does not look printed
            float shade = a_cell.Kind is DigTileKind.Diggable ? 1f : 0.92f;
            float jitter = 0.94f + 0.06f * (((int)Position.X * 7 + (int)Position.Y * 13) % 5) / 4f;
            Image.color = new Color(shade * jitter, shade * jitter, shade * jitter, 1f);
        }
        if (Prize != null)
        {
            if (a_cell.HasTree)
            {
                Prize.sprite = sprites?.tree;
                Prize.enabled = true;
                float s = a_cell.Kind == DigTileKind.Tree ? 1f : 0.8f;
                Prize.displayObject.localScale = new Vector3(s, s, 1);
                // trees sway gently, each at its own pace
                float phase = ((int)Position.X * 3 + (int)Position.Y * 5) % 7 / 7f;
                Prize.displayObject.rotation = -2f;
                Tween.Rotate(Prize.displayObject, new Vector3(0, 0, 2f), 1.8f + phase).SetEase(Ease.InOutSine)
                    .SetLoops(-1, LoopType.Yoyo).SetTarget(displayObject);
            }
            else Prize.enabled = false;
        }
    }

    public void OnPointerDown(PointerEventData a_event) => OnTap();

    /// <summary>Digs one stage; ignored on a done tile and while the game does not take digs.</summary>
    public void OnTap()
    {
        if (game == null || _state.Done || game.IsGameOver) return;
        _state.Dig(out bool dugOut);
        var sprites = game.sprites;
        if (Image != null && sprites != null && _state.Level < sprites.Tiles.Length) Image.sprite = sprites.Tiles[_state.Level];
        // the ground gives a little under the shovel; only the picture moves, the tile's press area stays whole
        if (Image != null)
        {
            var ground = Image.displayObject;
            ground.localScale = new Vector3(0.9f, 0.9f, 1);
            Tween.Scale(ground, 1f, 0.25f).SetEase(Ease.OutBack).SetTarget(displayObject);
        }
        bool dust = true;
        if (dugOut)
        {
            string find = game.OpenTile();
            dust = ShowFind(find);
        }
        if (dust)
        {
            SoundController.playSound("shovel", 1, -1, 0, 0, Rand.Range(0.9f, 1.1f));
            game.DoParticles(displayObject.position);
        }
    }

    /// <summary>Shows what the dig turned up; false for a key or chest, which sparkle instead of throwing dust.</summary>
    private bool ShowFind(string a_find)
    {
        var sprites = game!.sprites;
        Sprite? picture = a_find switch { "M" => sprites?.Monster, "K" => sprites?.Key, "C" => sprites?.Chest, _ => null };
        if (Prize == null) return true;
        if (picture == null)
        {
            Prize.enabled = false;
            return true;
        }
        Prize.sprite = picture;
        Prize.enabled = true;
        var prize = Prize.displayObject;
        if (a_find == "M")
        {
            prize.localScale = new Vector3(0.2f, 0.2f, 1);
            Tween.Scale(prize, 1.1f, 0.45f).SetEase(Ease.OutElastic).SetTarget(displayObject);
            SoundController.playSound("monster");
            game.ShakeField();
            return true;
        }
        prize.localScale = new Vector3(0.1f, 0.1f, 1);
        Tween.Scale(prize, 0.6f, 0.4f).SetEase(Ease.OutBack).SetTarget(displayObject);
        Tween.MoveLocalY(prize, 18f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(displayObject);
        SoundController.playSound("bell");
        game.DoFoundParticles(displayObject.position);
        return false;
    }
}
