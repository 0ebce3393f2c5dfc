using Seekwood.Engine;

namespace Seekwood.Game.Platform;

/// <summary>
/// The house ad on screen: the picture over everything, a countdown, a close button. The countdown
/// runs on real time, so a paused game does not hold it up.
/// </summary>
public sealed class HouseAdScreen : Component
{
    public const string OBJECT_NAME = "HouseAd";

    public string picture = "";
    public bool rewarded;
    public float seconds;
    public float remaining;

    /// <summary>Called once when the ad goes away: true if the countdown had run out.</summary>
    public Action<bool>? onClosed;
    public Action? onClicked;

    private bool _closed;

    // the view's parts, set when it is built
    internal Text? countdownText;
    internal Button? closeButton;

    public bool CountdownDone => remaining <= 0f;
    /// <summary>A rewarded ad may be closed at any time (declining it); an interstitial after its countdown.</summary>
    public bool CanClose => rewarded || CountdownDone;

    internal static HouseAdScreen? Create(string a_picture, float a_seconds, bool a_rewarded)
    {
        var obj = new DisplayObject(OBJECT_NAME);
        DisplayObject.DontDestroyOnLoad(obj);
        var screen = obj.AddComponent<HouseAdScreen>();
        screen.picture = a_picture;
        screen.rewarded = a_rewarded;
        screen.seconds = a_seconds;
        screen.remaining = a_seconds;
        if (!HouseAdView.Build(screen))
        {
            DisplayObject.DestroyImmediate(obj);
            return null;
        }
        return screen;
    }

    protected override void Update()
    {
        if (remaining > 0f) remaining = MathF.Max(0f, remaining - Time.unscaledDeltaTime);
        HouseAdView.Refresh(this);
    }

    public void Click() => onClicked?.Invoke();

    public void Close()
    {
        if (_closed || !CanClose) return;
        _closed = true;
        DisplayObject.Destroy(displayObject);
        onClosed?.Invoke(CountdownDone);
    }
}
