using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.Match3;

/// <summary>
/// One piece on the board: it falls, swaps, shakes when selected, turns into a bomb, pops and flies
/// to its counter. Every animation that gates play marks the piece busy and ends in <see cref="setReady"/>.
/// </summary>
public sealed class MonsterController : Component
{
    public const float SORT_RESTING = 10, SORT_FLYING = 40;
    /// <summary>Scale of the picture inside its cell (a sheet picture is 1.28 world units across).</summary>
    public const float PICTURE_SCALE = BoardController.TILE_SIZE / 1.28f * 0.96f;

    public int ID;
    public int _type;
    public bool IsBusy { get; private set; }
    public bool IsSelected { get; private set; }
    public bool IsBeingDestroyed { get; private set; }
    public bool IsFlying { get; private set; }
    public bool _isBomb;
    public BoardController.Sprites? _itemSprite;

    // set up by the piece template
    public BoardController? board;
    public DisplayObject? picture;
    public SpriteRenderer? spriteRenderer;
    public ParticleEmitter? Fuse, Intro, Explosion;

    public Vector3[] _bezier = new Vector3[4];
    public float _t;
    private Tween? _shakeTween, _hintTween, _fuseTween;
    private float _flightTime, _flightDuration;
    private MonsterTarget? _flightTarget;

    public void Init(float a_delay, float a_targetX, float a_targetY, float a_startY, int a_type, BoardController.Sprites a_itemSprite)
    {
        _type = a_type;
        _itemSprite = a_itemSprite;
        if (spriteRenderer != null) spriteRenderer.sprite = a_itemSprite.normal;
        displayObject.localPosition = new Vector3(a_targetX, a_startY, 0);
        MoveTo(a_targetY, a_delay, false);
    }

    public void setBusy()
    {
        if (IsBusy) return;
        IsBusy = true;
        BoardController.BusyCounter++;
    }

    public void setReady()
    {
        if (!IsBusy) return;
        IsBusy = false;
        BoardController.BusyCounter--;
        board?.GemReady();
    }

    /// <summary>Falls straight down to a row centre; a plain monster squashes as it lands.</summary>
    public void MoveTo(float a_y, float a_delay, bool a_isBottomRow)
    {
        if (IsBeingDestroyed) return;
        var pos = displayObject.localPosition;
        float drop = pos.Y - a_y;
        if (drop <= 0.0001f && a_delay <= 0f) { displayObject.localPosition = new Vector3(pos.X, a_y, 0); return; }
        setBusy();
        TweenManager.Kill(displayObject);
        // a longer drop takes longer, as if falling; a piece never falls up
        float seconds = Math.Max(0.05f, Math.Max(0f, drop) / 7f);
        Tween.MoveLocalY(displayObject, a_y, seconds).SetDelay(a_delay).SetEase(Ease.InQuad).SetTarget(displayObject).OnComplete(() =>
        {
            setReady();
            if (!_isBomb && _type != BoardController.KEYPIECE) Squash();
        });
    }

    private void Squash()
    {
        if (picture == null) return;
        TweenManager.Kill(picture);
        picture.localScale = new Vector3(PICTURE_SCALE * 1.12f, PICTURE_SCALE * 0.86f, 1);
        Tween.Scale(picture, new Vector3(PICTURE_SCALE, PICTURE_SCALE, 1), 0.25f).SetEase(Ease.OutElastic).SetTarget(picture);
    }

    /// <summary>Glides to a cell centre in 0.2 s (a swap, or the way back).</summary>
    public void SwapTo(Vector3 a_target) => GlideTo(a_target, 0.2f);

    public void GlideTo(Vector3 a_target, float a_seconds)
    {
        if (IsBeingDestroyed) return;
        StopShake();
        setBusy();
        TweenManager.Kill(displayObject);
        Tween.MoveLocal(displayObject, new Vector3(a_target.X, a_target.Y, 0), a_seconds).SetEase(Ease.InOutQuad).SetTarget(displayObject).OnComplete(setReady);
    }

    public void Select()
    {
        IsSelected = true;
        if (spriteRenderer != null && _itemSprite != null && !_isBomb) spriteRenderer.sprite = _itemSprite.selected;
        StopShake();
        if (picture != null)
            _shakeTween = Tween.ShakeRotation(picture, 0.5f, 14f, 12).SetTarget(picture).OnComplete(() => { if (picture != null) picture.rotation = 0; });
    }

    public void Deselect()
    {
        IsSelected = false;
        StopShake();
        if (spriteRenderer != null && _itemSprite != null && !_isBomb && !IsBeingDestroyed) spriteRenderer.sprite = _itemSprite.normal;
    }

    private void StopShake()
    {
        _shakeTween?.Kill();
        _shakeTween = null;
        if (picture != null && !picture.destroyed) picture.rotation = 0;
    }

    /// <summary>Pulses gently to show a possible move, until <see cref="StopHint"/>.</summary>
    public void ShowHint()
    {
        if (picture == null || IsBusy || IsBeingDestroyed || _hintTween != null) return;
        // the glowing picture as well as the pulse, so the hint reads at a glance
        if (spriteRenderer != null && _itemSprite != null && !_isBomb) spriteRenderer.sprite = _itemSprite.selected;
        _hintTween = Tween.Scale(picture, new Vector3(PICTURE_SCALE * 1.15f, PICTURE_SCALE * 1.15f, 1), 0.35f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(picture);
    }

    public void StopHint()
    {
        if (_hintTween == null) return;
        _hintTween.Kill();
        _hintTween = null;
        if (picture != null && !picture.destroyed) picture.localScale = new Vector3(PICTURE_SCALE, PICTURE_SCALE, 1);
        if (spriteRenderer != null && _itemSprite != null && !_isBomb && !IsSelected && !IsBeingDestroyed) spriteRenderer.sprite = _itemSprite.normal;
    }

    /// <summary>The piece turns into a bomb: its bomb picture, a flash of sparks and a burning fuse.</summary>
    public void ChangeToBomb(int _bombPiece)
    {
        _isBomb = true;
        // most pieces never become bombs: their effects are made when one does
        if (Fuse == null) Match3Scene.AddBombEffects(this);
        if (spriteRenderer != null && _itemSprite != null) spriteRenderer.sprite = _itemSprite.combined;
        Deselect();
        if (picture != null)
        {
            TweenManager.Kill(picture);
            picture.localScale = new Vector3(PICTURE_SCALE * 1.5f, PICTURE_SCALE * 1.5f, 1);
            Tween.Scale(picture, new Vector3(PICTURE_SCALE, PICTURE_SCALE, 1), 0.4f).SetEase(Ease.OutBack).SetTarget(picture);
        }
        Intro?.Play();
        Fuse?.Play();
        // the fuse flickers so the bomb reads as live
        if (Fuse != null) _fuseTween = Tween.Value(0f, 1f, 0.3f, v => { if (Fuse != null) Fuse.startSizeMax = 0.12f + 0.06f * v; }).SetLoops(-1, LoopType.Yoyo).SetTarget(Fuse);
    }

    /// <summary>Pops the piece: after the delay it bursts and flies to its counter. A piece already going is left alone.</summary>
    public void Remove(float a_disposeTimeOut, bool a_force, float a_multiplier)
    {
        if (IsBeingDestroyed) return;
        IsBeingDestroyed = true;
        StopHint();
        StopShake();
        // a fall or glide in progress must not report this piece ready while it is being removed
        TweenManager.Kill(displayObject);
        setBusy();
        if (_isBomb)
        {
            SoundController.playSound("boom");
            Explosion?.Play();
            Fuse?.Stop(true);
            _fuseTween?.Kill();
            board?.Blast(displayObject.position);
        }
        DelayedCall.Run(Math.Max(0f, a_disposeTimeOut), () =>
        {
            if (destroyed) return;
            if (!_isBomb) board?.Pop(displayObject.position, _type);
            fly();
        }).SetTarget(this);
    }

    /// <summary>Leaves the board: the board goes on at once while the piece is in the air.</summary>
    public void fly()
    {
        setReady();
        IsFlying = true;
        if (spriteRenderer != null)
        {
            if (_itemSprite != null) spriteRenderer.sprite = _itemSprite.selected;
            spriteRenderer.sortingOrder = (int)SORT_FLYING;
        }
        var target = board?.TargetFor(_type);
        if (target == null || target.IsDone || board == null)
        {
            // a counter that is full takes no more: the piece shrinks away
            var what = picture ?? displayObject;
            Tween.Scale(what, Vector3.Zero, 0.3f).SetEase(Ease.InBack).SetTarget(what).OnComplete(() => DisplayObject.Destroy(displayObject));
            SoundController.playSound("pop2");
            return;
        }
        var start = displayObject.position;
        var end = board.CounterWorldPosition(target);
        float r = Rand.value;
        _bezier[0] = new Vector3(start.X, start.Y, -1);
        _bezier[1] = new Vector3(start.X + r * 0.64f, start.Y + 1.28f, -1);
        _bezier[2] = new Vector3(end.X, end.Y + 1.28f, -1);
        _bezier[3] = new Vector3(end.X, end.Y, -1);
        _t = 0f;
        _flightTime = 0f;
        _flightDuration = BoardController.FlightSeconds(Vector2.Distance(new Vector2(start.X, start.Y), end));
        _flightTarget = target;
        SoundController.playSound(_type == BoardController.KEYPIECE ? "chimes" : "wee", 1, -1, 0, 0, Rand.Range(0.9f, 1.1f));
    }

    protected override void Update()
    {
        if (!IsFlying || _flightTarget == null) return;
        _flightTime += Time.deltaTime;
        float lin = Math.Clamp(_flightTime / Math.Max(0.01f, _flightDuration), 0f, 1f);
        _t = lin * lin; // InQuad
        displayObject.position = Bezier(_bezier, _t);
        if (picture != null)
        {
            float pulse = 1f + 0.15f * MathF.Sin(lin * MathF.PI * 4f);
            picture.localScale = new Vector3(PICTURE_SCALE * pulse, PICTURE_SCALE * pulse, 1);
        }
        if (lin >= 1f) doneFlying();
    }

    public static Vector3 Bezier(Vector3[] a_p, float a_t)
    {
        float u = 1f - a_t;
        return u * u * u * a_p[0] + 3f * u * u * a_t * a_p[1] + 3f * u * a_t * a_t * a_p[2] + a_t * a_t * a_t * a_p[3];
    }

    public void doneFlying()
    {
        IsFlying = false;
        addTarget();
        DisplayObject.Destroy(displayObject);
    }

    public void addTarget() => _flightTarget?.Add();

    protected override void OnDestroy()
    {
        // a piece that goes with the scene while busy must not hold the board's count
        if (IsBusy) { IsBusy = false; BoardController.BusyCounter--; }
    }
}
