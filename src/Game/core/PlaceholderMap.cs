using System.Globalization;
using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Data;
using Seekwood.Game.UI;

namespace Seekwood.Game.Core;

/// <summary>
/// The "map" scene until the real map arrives: it runs the map's start-up call and says which
/// lands are installed, so a start can be seen to have worked.
/// </summary>
public sealed class PlaceholderMap : Component
{
    public const string SCENE = "map";
    /// <summary>The name it keeps next to the real map: a page of buttons that open the shell's screens.</summary>
    public const string SHOWCASE_SCENE = "shell";
    public const string HELP_TUTORIAL = "help_map";

    private static PlaceholderMap? _instance;

    /// <summary>The live instance; null once its object is gone (a destroyed one never answers).</summary>
    public static PlaceholderMap? Inst { get => _instance is { destroyed: false } ? _instance : null; private set => _instance = value; }

    public readonly ShellLabel text = new();
    public readonly List<int> installedLands = new();
    public Ads.RateBoxPopup? rateBox;

    /// <summary>The map's start has run.</summary>
    public bool ready { get; private set; }

    protected override void Awake() => Inst = this;

    protected override void OnDestroy() { if (Inst == this) Inst = null; }

    protected override void Start()
    {
        GameController.Init();
        SoftKeys.SetRootBackButtonCallback(App.MoveToBackground);
        rateBox?.Init();
        installedLands.Clear();
        int lands = Storage.setCount;
        var sb = new StringBuilder();
        sb.Append(ShellText.Get("map_placeholder_title", "Lands installed")).Append('\n');
        for (int n = 0; n < lands; n++)
        {
            var folder = Path.Combine(AppPaths.PersistentDataPath, "land" + n.ToString(CultureInfo.InvariantCulture));
            if (!Directory.Exists(folder)) continue;
            installedLands.Add(n);
            sb.Append(Translations.translate("land_" + n.ToString(CultureInfo.InvariantCulture))).Append('\n');
        }
        if (installedLands.Count == 0) sb.Append(ShellText.Get("map_placeholder_none", "none"));
        text.text = sb.ToString().TrimEnd();
        Log.Info("map: lands installed " + string.Join(",", installedLands));
        ready = true;
    }

    /// <summary>A rewarded house ad; the outcome is told in a toast.</summary>
    public void WatchAd()
    {
        if (!Ads.AdHandler.IsRewardedAdReady())
        {
            TutorialPopupSmall.show("map_placeholder_ad_unavailable", 2, true, true, -1, -1, 0);
            return;
        }
        Ads.AdHandler.ShowRewardedAd("map_placeholder", Ads.AdHandler.REWARDED_PLACEMENT,
            () => TutorialPopupSmall.show("map_placeholder_ad_granted", 3, true, true, -1, -1, 0.5f),
            () => TutorialPopupSmall.show("map_placeholder_ad_declined", 3, true, true, -1, -1, 0.5f),
            () => TutorialPopupSmall.show("map_placeholder_ad_unavailable", 3, true, true, -1, -1, 0.5f));
    }

    public static void Build(EngineScene a_scene)
    {
        var root = new DisplayObject("MapCanvas");
        var map = root.AddComponent<PlaceholderMap>();
        ShellScreens.BuildMapView(root, map);
    }
}
