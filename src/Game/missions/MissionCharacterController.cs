/*
 * Puts the speaking quest character on the mission dialog's stage: a picture, a shadow scaled to
 * it, and one optional effect. Create builds the stage hidden, with the effects as named child
 * objects, and Show switches on the child whose name matches the first part of the effect string.
 * Show remembers the last character and effect so that a repeated call changes nothing, and Hide
 * clears that memory. The sparkles move themselves in Update and start over when they are switched
 * on.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.Data;
using Seekwood.Game.Items;
using Seekwood.Game.UI;

namespace Seekwood.Game.MissionsAndAdvisor;

/// <summary>The quest character who speaks in the mission dialog, with its shadow and its effect.</summary>
public sealed class MissionCharacterController : Component
{
    public const string QUEST_CHARACTERS_FOLDER = "questcharacters/";

    private static MissionCharacterController? _instance;
    public static MissionCharacterController? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public Image? CharacterImage;
    public Image? Shadow;
    public string[] currentEffectParams = Array.Empty<string>();
    public string _currentFile = "";
    /// <summary>
    /// Null means nothing has been shown since Hide, so the next Show does its full work even for
    /// the same character.
    /// </summary>
    private string? _previousCharacter;
    private string? _previousEffect;

    protected override void Awake() => Inst = this;
    /// <summary>
    /// Clears the shared reference only while it still points here, so a late destroy leaves a
    /// newer controller in place.
    /// </summary>
    protected override void OnDestroy() { if (_instance == this) Inst = null; }

    /// <summary>Shows a character with its own effect, or the step's effect when one is given.</summary>
    public void Show(MissionCharacter? a_character, string a_overrideEffect)
    {
        a_overrideEffect ??= "";
        var text = a_character?.ToString() ?? "";
        // The character is compared as joined text, so a change of name, file or effect counts as
        // a new character.
        if (text == _previousCharacter && a_overrideEffect == _previousEffect && displayObject.activeSelf) return;
        bool characterChanged = text != _previousCharacter;
        bool effectSame = a_overrideEffect == _previousEffect;
        _previousCharacter = text;
        _previousEffect = a_overrideEffect;

        if (a_character == null)
        {
            // a step naming a character we do not know shows nobody
            if (CharacterImage != null) CharacterImage.displayObject.SetActive(false);
            Shadow?.displayObject.SetActive(false);
            displayObject.SetActive(true);
            return;
        }
        // Hide leaves _currentFile alone, so a character who returns after the dialog was closed
        // needs no second load.
        if (CharacterImage != null && a_character.File != _currentFile)
        {
            _currentFile = a_character.File;
            CharacterImage.sprite = StreamingAssetLoader.Inst().LoadSprite_Sync(QUEST_CHARACTERS_FOLDER + a_character.File, 0.5f, 0f, true, a_character.LoadFromStreamingAssets);
        }
        var effect = a_overrideEffect.Length > 0 ? a_overrideEffect : a_character.Effect;
        // A step's effect replaces the character's whole string. An empty string splits into one
        // empty name, and then no effect child is kept, as for the goblin.
        currentEffectParams = effect.Split('|');
        var effectName = currentEffectParams[0];
        foreach (var child in displayObject.children.ToList())
        {
            bool keep = child.name is "image" or "shadow" || (effectName.Length > 0 && child.name == effectName);
            if (keep && characterChanged && effectSame) child.SetActive(false); // restarts its animation
            // The loop runs over a copy of the child list. The picture stays off when there is no
            // sprite to draw.
            child.SetActive(keep && (child.name != "image" || CharacterImage?.sprite != null));
        }
        if (Shadow != null && CharacterImage?.sprite != null && Shadow.sprite != null)
        {
            // Matches the shadow's width to the picture: a sprite 600 wide at scale 1 over a
            // shadow sprite 300 wide gives 2.
            float s = CharacterImage.displayObject.localScale.X * CharacterImage.sprite.rect.width / Shadow.sprite.rect.width;
            Shadow.displayObject.localScale = new Vector3(s, s, 1f);
        }
        displayObject.SetActive(true);
    }

    public void Hide()
    {
        _previousCharacter = null;
        _previousEffect = null;
        displayObject.SetActive(false);
    }

    /// <summary>The character stage: shadow, picture, and the effects the quest characters use.</summary>
    public static MissionCharacterController Create(DisplayObject a_parent, Vector2 a_position)
    {
        var root = ShellUI.Box(a_parent, "MissionCharacter", new Vector2(520, 620), a_position);
        var c = root.AddComponent<MissionCharacterController>();
        // Show finds the children by these names, so a name changed here must change there too.
        var shadow = ShellUI.Box(root, "shadow", new Vector2(300, 70), new Vector2(0, -300));
        c.Shadow = ShellUI.Img(shadow, new Color(0, 0, 0, 0.35f), PortalArt.Skin["shadow_round"], false);
        var img = ShellUI.Box(root, "image", new Vector2(520, 615), new Vector2(0, 0));
        c.CharacterImage = ShellUI.Img(img, Color.white, null, false);
        c.CharacterImage.preserveAspect = true;
        CharacterSparkles.Create(root, "sparkle", PortalArt.Skin["star_on"], false);
        CharacterSparkles.Create(root, "bubbles", ShellUI.RoundSprite, true);
        root.SetActive(false);
        return c;
    }
}

/// <summary>Small pictures that twinkle around a character, or rise past it like bubbles.</summary>
public sealed class CharacterSparkles : Component
{
    public bool rising;
    private readonly List<DisplayObject> _bits = new();
    private float _time;

    public static CharacterSparkles Create(DisplayObject a_parent, string a_name, Sprite a_sprite, bool a_rising)
    {
        var root = ShellUI.Full(a_parent, a_name);
        var s = root.AddComponent<CharacterSparkles>();
        s.rising = a_rising;
        for (int i = 0; i < 9; i++)
        {
            var bit = ShellUI.Box(root, "bit" + i, new Vector2(34, 34), Vector2.Zero);
            var img = ShellUI.Img(bit, a_rising ? new Color(0.8f, 0.93f, 1f, 0.7f) : new Color(1f, 0.95f, 0.6f, 0.9f), a_sprite, false);
            img.preserveAspect = true;
            s._bits.Add(bit);
        }
        root.SetActive(false);
        return s;
    }

    protected override void OnEnable() => _time = 0f;

    protected override void Update()
    {
        _time += Time.deltaTime;
        for (int i = 0; i < _bits.Count; i++)
        {
            // each bit has its own phase, so the group never pulses in step
            float phase = _time * (0.35f + 0.05f * i) + i * 0.37f;
            // Keeps only the fraction, so f runs from 0 up to 1 and starts again: for bit 2 after
            // one second, phase is 0.45 + 0.74 = 1.19 and f is 0.19.
            float f = phase - MathF.Floor(phase);
            var rt = RectTransform.Of(_bits[i]);
            float x = -220 + (i * 53 % 440);
            if (rising)
            {
                // Climbs from -260 to 300 in each cycle, swaying up to 14 to either side, then
                // starts again at the bottom.
                rt.anchoredPosition = new Vector2(x + 14 * MathF.Sin(phase * 6f), -260 + 560 * f);
                float sc = 0.5f + 0.6f * (i % 3) / 2f;
                _bits[i].localScale = new Vector3(sc, sc, 1);
            }
            else
            {
                rt.anchoredPosition = new Vector2(x, -180 + (i * 97 % 420));
                // The place is fixed and only the size moves: the half sine grows from 0 to 0.6,
                // 0.8 or 1 and shrinks back, so the star is gone when f starts again.
                float sc = MathF.Max(0f, MathF.Sin(f * MathF.PI)) * (0.6f + 0.2f * (i % 3));
                _bits[i].localScale = new Vector3(sc, sc, 1);
            }
        }
    }
}
