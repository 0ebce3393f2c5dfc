/*
 * Shows a single reward string as a picture with a caption, and slides such a display in and out
 * of a popup. RewardController.Create builds the display and wires its button, but a tap does
 * nothing until Init has stored the reward and found an item id for it. RewardParser turns the
 * string into picture, caption and id. RewardHolderController wraps a display: its Init must run
 * first, since Show and Hide slide between the two heights it records there.
 */
using System.Numerics;
using Seekwood.Engine;
using Seekwood.Game.UI;

namespace Seekwood.Game.Items;

/// <summary>Where a tap on a shown item goes for its details (the collection screen).</summary>
public interface IItemDetailScreen
{
    /// <summary>
    /// RewardController passes the id of the catalogue record, not the whole reward string.
    /// </summary>
    void ShowItemDetail(string a_id);
}

/// <summary>The display of one reward: picture, label, complete banner, and a tap for the item's details.</summary>
public sealed class RewardController : Component
{
    public const float SIZE = 260f;

    public Image? itemImage;
    public Text? label;
    public DisplayObject? completeBanner;
    public Button? button;

    public string Reward = "";
    /// <summary>
    /// Empty for coins, energy and items the catalogue does not know, which keeps those displays
    /// from reacting to taps.
    /// </summary>
    public string _id = "";
    public IItemDetailScreen? _collectionScreen;
    public Action<string>? _callback;
    public bool _canClickForDetails;
    public bool _isReward;
    public bool _highlighting;
    /// <summary>
    /// Mirrors the position last set through the properties below; its Z is kept only here, as the
    /// rect holds just X and Y.
    /// </summary>
    public Vector3 _anchoredPosition;
    private Tween? _pulse;

    /// <summary>Builds a display under a UI parent.</summary>
    public static RewardController Create(DisplayObject a_parent, string a_name = "Reward")
    {
        var root = ShellUI.Box(a_parent, a_name, new Vector2(SIZE, SIZE), Vector2.Zero);
        var c = root.AddComponent<RewardController>();
        var picture = ShellUI.Box(root, "ItemImage", new Vector2(SIZE * 0.8f, SIZE * 0.8f), new Vector2(0, 20));
        c.itemImage = ShellUI.Img(picture, Color.white, null, false);
        c.itemImage.preserveAspect = true;
        // Centred at -143, below the square's lower edge at -130, and twice as wide as the square
        // to leave room for long names.
        c.label = ShellUI.Label(root, "Label", "", 48, ShellUI.INK, new Vector2(SIZE * 2f, 70), new Vector2(0, -SIZE * 0.55f), TextAnchor.MiddleCenter, true);
        c.completeBanner = ShellUI.Box(root, "CompleteBanner", new Vector2(SIZE, 56), new Vector2(0, SIZE * 0.45f));
        ShellUI.Img(c.completeBanner, new Color(0.25f, 0.6f, 0.25f), ShellUI.RoundSprite, false);
        ShellUI.Label(c.completeBanner, "Text", "Complete!", 36, Color.white, new Vector2(SIZE, 56), Vector2.Zero);
        c.completeBanner.SetActive(false);
        // An invisible image on the root gives the button the full 260 square to be hit on, while
        // the picture covers only 208 of it.
        var hit = root.AddComponent<Image>();
        hit.color = new Color(1, 1, 1, 0);
        c.button = root.AddComponent<Button>();
        c.button.onClick.AddListener(c.OnTap);
        return c;
    }

    /// <summary>Shows a reward; with a detail screen or callback a tap on an item opens its details.</summary>
    public void Init(string a_reward, IItemDetailScreen? a_collectionScreen, bool a_isMini, Action<string>? a_callback, bool a_isReward)
    {
        // A display can be filled again: the complete banner, the label's visibility and the pulse
        // keep their state from the previous reward.
        Reward = a_reward;
        _collectionScreen = a_collectionScreen;
        _callback = a_callback;
        _isReward = a_isReward;
        if (label != null) label.text = DisplayLabel(a_reward);
        if (itemImage != null)
        {
            itemImage.sprite = RewardParser.SpriteForReward(a_reward, a_isMini);
            itemImage.displayObject.SetActive(true);
            // fadeAway leaves the alpha at 0, so a reused display would otherwise stay invisible.
            var c = itemImage.color;
            itemImage.color = new Color(c.r, c.g, c.b, 1f);
        }
        _id = RewardParser.getIdForReward(a_reward);
        _canClickForDetails = (a_collectionScreen != null || a_callback != null) && _id.Length > 0;
        if (button != null) button.interactable = _canClickForDetails;
    }

    /// <summary>The reward's label; energy has none of its own but should not stand bare under its bottle.</summary>
    internal static string DisplayLabel(string a_reward)
    {
        // "energy:1500" gets null here and becomes "1,500 Energy" below; an unknown item also gets
        // null but ends as an empty label.
        var text = RewardParser.GetLabelForReward(a_reward);
        if (text != null) return text;
        RewardParser.processRewardString(a_reward, out var type, out var value, out _);
        return type == RewardParser.TYPE_ENERGY && value.Length > 0 ? RewardParser.GroupThousands(value) + " Energy" : "";
    }

    private void OnTap()
    {
        if (!_canClickForDetails) return;
        _collectionScreen?.ShowItemDetail(_id);
        _callback?.Invoke(_id);
    }

    public void SetComplete(bool a_complete) => completeBanner?.SetActive(a_complete);

    public void showLabel() => label?.displayObject.SetActive(true);
    public void hideLabel() => label?.displayObject.SetActive(false);
    public bool IsLabelShown => label?.displayObject.activeSelf == true;

    /// <summary>
    /// Only the picture's alpha changes; the object stays active and the label stays visible.
    /// </summary>
    public void fadeAway() { if (itemImage != null) Tween.Fade(itemImage, 0f, 0.5f).SetUpdate(true); }
    public void fadeIn() { if (itemImage != null) Tween.Fade(itemImage, 1f, 0.5f).SetUpdate(true); }

    /// <summary>A pulse between scale 1 and 1.2, half a second each way, for as long as it is on.</summary>
    public bool Highlight
    {
        get => _highlighting;
        set
        {
            _highlighting = value;
            // The old pulse is stopped before the scale is reset, so it can't write over it.
            // Setting true again restarts the pulse from scale 1, and any other scale given to
            // this object is lost.
            _pulse?.Kill();
            _pulse = null;
            displayObject.localScale = Vector3.One;
            if (value) _pulse = Tween.Scale(displayObject, 1.2f, 0.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
    }

    private RectTransform Rect => RectTransform.Of(displayObject);

    public float AnchoredPositionX
    {
        get => Rect.anchoredPosition.X;
        set { Rect.anchoredPosition = new Vector2(value, Rect.anchoredPosition.Y); _anchoredPosition.X = value; }
    }

    public float AnchoredPositionY
    {
        get => Rect.anchoredPosition.Y;
        set { Rect.anchoredPosition = new Vector2(Rect.anchoredPosition.X, value); _anchoredPosition.Y = value; }
    }

    public Vector3 AnchoredPosition
    {
        // X and Y are read from the rect, so moves made without these properties show up too.
        get => new(Rect.anchoredPosition, _anchoredPosition.Z);
        set { Rect.anchoredPosition = new Vector2(value.X, value.Y); _anchoredPosition = value; }
    }

    public Color LabelColor
    {
        get => label?.color ?? Color.white;
        set { if (label != null) label.color = value; }
    }

    public DisplayObject? GetImageObject() => itemImage?.displayObject;
}

/// <summary>Slides a reward display into a popup from just below its edge, and out again.</summary>
public sealed class RewardHolderController : Component
{
    public RewardController? rewardController;
    public float _startY, _hideY;
    private Tween? _move;

    /// <summary>
    /// Call this while the holder stands at its resting place. With a height of 260 and scale 1,
    /// resting at 100 gives a hidden height of -160. A second call while hidden would record the
    /// hidden height as the resting one.
    /// </summary>
    public void Init()
    {
        var rt = RectTransform.Of(displayObject);
        _startY = rt.anchoredPosition.Y;
        _hideY = _startY - rt.size.Y * displayObject.localScale.Y;
        Hide(true);
    }

    public void Show(string a_reward)
    {
        // A hide still under way would switch the object off when it completes, so it is stopped
        // first.
        _move?.Kill();
        displayObject.SetActive(true);
        // Without a detail screen or callback the shown reward does not react to taps.
        rewardController?.Init(a_reward, null, false, null, true);
        if (rewardController != null) rewardController.LabelColor = Color.white;
        _move = SlideTo(_startY, 0.4f).SetEase(Ease.OutBounce);
    }

    /// <summary>
    /// Forced, it jumps to the hidden height and switches off at once; otherwise it slides there
    /// and switches off only at the end.
    /// </summary>
    public void Hide(bool a_force)
    {
        _move?.Kill();
        var rt = RectTransform.Of(displayObject);
        if (a_force)
        {
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, _hideY);
            displayObject.SetActive(false);
            return;
        }
        if (!displayObject.activeSelf) return;
        _move = SlideTo(_hideY, 0.4f).SetEase(Ease.InCirc).OnComplete(() => displayObject.SetActive(false));
    }

    /// <summary>
    /// Starts from the current height, so a slide that interrupts another carries on from where
    /// that one stopped. X is read anew at each step and left as it is.
    /// </summary>
    private Tween SlideTo(float a_y, float a_seconds)
    {
        var rt = RectTransform.Of(displayObject);
        return Tween.To(() => rt.anchoredPosition.Y, y => rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y), a_y, a_seconds).SetUpdate(true);
    }
}
