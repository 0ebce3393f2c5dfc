/*
 * Holds the build's settings in static fields that are filled lazily. Each property calls
 * EnsureInit, which sets defaults and then runs Refresh; Refresh loads the shipped XML and passes
 * the parsed tree to Read. Read takes the common settings first, derives the storefront from the
 * app identifier, and only then looks up the values that depend on it. GameID works from the app's
 * own identifier and turns to the config only as a second choice. The state is shared by the whole
 * process and has no locking.
 */
using System.Globalization;
using Seekwood.Engine;

namespace Seekwood.Game.Data;

/// <summary>
/// What differs between builds (storefront, product variant, ad spacing), read from the shipped
/// "config.xml" on first use of any member. Storefront-specific values sit under "googleplay",
/// "amazon" or "ios", with "generic" serving every storefront.
/// </summary>
public static class ReleaseConfig
{
    public const string CONFIG_FILE = "config";
    public const string HIDDEN_OBJECT_FOLDER = "_hiddenobjectgame";
    public const string WORD_SEARCH_FOLDER = "_wordsearchgame";
    public const string OVERRIDE_CREATURES_KEY = "overrideCreatures";
    public const string PLAYER_USES_UPDATES_KEY = "playerUsesUpdates";

    /// <summary>
    /// _initialising is true only while the first read runs; _initialised is set once that read has
    /// ended, whether or not it succeeded.
    /// </summary>
    private static bool _initialised, _initialising;

    private static bool _isGooglePlay, _isAmazon, _isIos;
    private static string _appIdentifier = "", _releaseName = "", _coreGameFolder = "", _appleID = "", _attributionKey = "";
    private static bool _useCreatureGame, _useInfluenceMedia, _isEasterRelease, _exceptionsToForm, _useGPG;
    private static int _secondsBetweenInterstitialAds, _noInterstitialsFirstPlays;
    private static string _platformNode = "";

    private static void EnsureInit()
    {
        // The second test stops recursion: a property read during loading returns the field as it
        // stands at that moment instead of starting another load.
        if (_initialised || _initialising) return;
        _initialising = true;
        try
        {
            SetDefaults();
            Refresh();
        }
        finally
        {
            // Runs on failure too, so a missing file is reported once and the defaults stay,
            // rather than the load being repeated at each property access.
            _initialising = false;
            _initialised = true;
        }
    }

    /// <summary>
    /// These values remain in force when the config cannot be read: no storefront flag is set, and
    /// ads are spaced by 180 seconds with 6 first plays.
    /// </summary>
    private static void SetDefaults()
    {
        _isGooglePlay = _isAmazon = _isIos = false;
        _appIdentifier = _releaseName = _coreGameFolder = _attributionKey = "";
        _appleID = "";
        _useCreatureGame = _useInfluenceMedia = _isEasterRelease = _exceptionsToForm = _useGPG = false;
        _secondsBetweenInterstitialAds = 180;
        _noInterstitialsFirstPlays = 6;
        _platformNode = "";
    }

    /// <summary>
    /// The setters initialise first as well; otherwise the first later read would load the file and
    /// overwrite the value just set. A later Refresh that reads the file still replaces it.
    /// </summary>
    public static bool IsGooglePlay { get { EnsureInit(); return _isGooglePlay; } set { EnsureInit(); _isGooglePlay = value; } }
    public static bool IsAmazon { get { EnsureInit(); return _isAmazon; } set { EnsureInit(); _isAmazon = value; } }
    public static bool IsIos { get { EnsureInit(); return _isIos; } set { EnsureInit(); _isIos = value; } }
    public static string AppIdentifier { get { EnsureInit(); return _appIdentifier; } set { EnsureInit(); _appIdentifier = value; } }
    public static string ReleaseName { get { EnsureInit(); return _releaseName; } set { EnsureInit(); _releaseName = value; } }
    public static string CoreGameFolder { get { EnsureInit(); return _coreGameFolder; } set { EnsureInit(); _coreGameFolder = value; } }
    public static string AppleID { get { EnsureInit(); return _appleID; } set { EnsureInit(); _appleID = value; } }
    public static bool UseCreatureGame { get { EnsureInit(); return _useCreatureGame; } set { EnsureInit(); _useCreatureGame = value; } }
    public static bool UseInfluenceMedia { get { EnsureInit(); return _useInfluenceMedia; } set { EnsureInit(); _useInfluenceMedia = value; } }
    public static string AttributionKey { get { EnsureInit(); return _attributionKey; } set { EnsureInit(); _attributionKey = value; } }
    public static int SecondsBetweenInterstitialAds { get { EnsureInit(); return _secondsBetweenInterstitialAds; } set { EnsureInit(); _secondsBetweenInterstitialAds = value; } }
    public static int NoInterstitialsFirstPlays { get { EnsureInit(); return _noInterstitialsFirstPlays; } set { EnsureInit(); _noInterstitialsFirstPlays = value; } }
    public static bool IsEasterRelease { get { EnsureInit(); return _isEasterRelease; } set { EnsureInit(); _isEasterRelease = value; } }
    public static bool ExceptionsToForm { get { EnsureInit(); return _exceptionsToForm; } set { EnsureInit(); _exceptionsToForm = value; } }
    public static bool UseGPG { get { EnsureInit(); return _useGPG; } set { EnsureInit(); _useGPG = value; } }

    /// <summary>
    /// An exact, case-sensitive comparison; a folder matching neither constant makes both this and
    /// IsHiddenObject false.
    /// </summary>
    public static bool IsWordSearch => CoreGameFolder == WORD_SEARCH_FOLDER;
    public static bool IsHiddenObject => CoreGameFolder == HIDDEN_OBJECT_FOLDER;
    public static string ReleaseSuffix => IsWordSearch ? "_ws" : "";

    /// <summary>
    /// The build's folder on the content server, from the app's own identifier: two known releases by
    /// name, otherwise its sixth dot-separated part. An identifier with fewer parts has none: then the
    /// release's store identifier from the config is tried the same way, and "" means no game id.
    /// </summary>
    public static string GameID
    {
        get
        {
            var id = GameIdFor(App.identifier);
            if (id != null) return id;
            // Reached only when the app's identifier yields null, so the config is not read for
            // the game id before that.
            id = GameIdFor(AppIdentifier);
            if (id != null) return id;
            Log.Warning("no game id in app identifier '" + App.identifier + "'");
            return "";
        }
    }

    /// <summary>
    /// Compares in lower case and returns null when no id can be derived, which lets GameID try its
    /// next source. The two named identifiers have fewer than six parts, so the general rule would
    /// give null for them.
    /// </summary>
    internal static string? GameIdFor(string a_identifier)
    {
        var lower = a_identifier.ToLowerInvariant();
        if (lower == "air.com.quorvane.holanternhallsdemo") return "lanternhalls";
        if (lower == "com.pellardy.gpg") return "mossgrove";
        var parts = lower.Split('.');
        // Index 5 is the sixth part: "a.b.c.d.e.Game" gives "game", while "a.b.c" has three parts
        // and gives null.
        return parts.Length > 5 ? parts[5] : null;
    }

    /// <summary>Reads the config file again and sets every field. A missing or damaged file takes the missing-data path.</summary>
    public static void Refresh()
    {
        // Before first use, EnsureInit sets the defaults and calls back here with _initialising
        // true; returning afterwards avoids reading the file twice.
        if (!_initialised && !_initialising) { EnsureInit(); return; }
        // a missing file is reported by the loader; an empty one is damaged like any other
        var text = StreamingAssetLoader.Inst().LoadTextOrNull(CONFIG_FILE, ".xml", false, true);
        // The fields keep what they held: the defaults on the first read, the earlier values on a
        // later one.
        if (text == null) return;
        try
        {
            Read(XMLParser.Parse(text));
        }
        catch (DamagedDataException e)
        {
            // InFile adds the file name to the message, since the errors thrown by Required and
            // RequiredInt name only the setting.
            StreamingAssetLoader.Inst().DataFileDamaged(CONFIG_FILE, e.InFile(CONFIG_FILE + ".xml"));
        }
    }

    /// <summary>
    /// Assigns field by field, so an exception midway leaves the earlier fields new and the later
    /// ones as they were. With SecondsBetweenInterstitialAds missing, for instance, the identifier
    /// is already replaced but the storefront flags are not.
    /// </summary>
    private static void Read(XMLNode a_root)
    {
        _appIdentifier = Required(a_root, "GooglePlayID");
        _releaseName = Required(a_root, "ProductName");
        _coreGameFolder = Required(a_root, "CoreGameFolder");

        // These three flags need the exact text "true"; "True" or a missing element counts as
        // false.
        _isEasterRelease = Optional(a_root, "IsEasterRelease") == "true";
        _exceptionsToForm = Optional(a_root, "ExceptionsToForm") == "true";
        _useGPG = Optional(a_root, "UseGooglePlayGames") == "true";
        var apple = Optional(a_root, "AppleID");
        if (apple != null) _appleID = apple;

        _secondsBetweenInterstitialAds = RequiredInt(a_root, "SecondsBetweenInterstitialAds");
        _noInterstitialsFirstPlays = RequiredInt(a_root, "NoInterstitialsFirstPlays");

        // Exactly one flag ends up true, and _platformNode must be set here before the lookups
        // below, which build their paths from it. An identifier ending in ".amazon" selects that
        // store; any other falls to Google Play because RunsOnIos is false.
        _isGooglePlay = _isAmazon = _isIos = false;
        if (_appIdentifier.EndsWith(".amazon", StringComparison.Ordinal)) { _isAmazon = true; _platformNode = "amazon"; }
        else if (RunsOnIos) { _isIos = true; _platformNode = "ios"; }
        else { _isGooglePlay = true; _platformNode = "googleplay"; }

        _useInfluenceMedia = getPlatformDependendValue("influencemedia", a_root).ToLowerInvariant() == "true";
        _useCreatureGame = DecideCreatureGame(a_root);
        _attributionKey = getPlatformDependendValue("appsflyerkey", a_root);
    }

    // the desktop build never runs on an iOS device
    private static bool RunsOnIos => false;

    /// <summary>
    /// Not a pure query: under "onlywhenfresh" it stores the override flag. A player without the
    /// updates flag gets true now, and on the next launch the first line returns true even if that
    /// flag has since been set.
    /// </summary>
    private static bool DecideCreatureGame(XMLNode a_root)
    {
        if (PrefFlag(OVERRIDE_CREATURES_KEY)) return true;
        var value = getPlatformDependendValue("creaturegame", a_root).ToLowerInvariant();
        if (value == "onlywhenfresh")
        {
            if (PrefFlag(PLAYER_USES_UPDATES_KEY)) return false;
            // a first-time player keeps creatures on later launches, updates or not
            PlayerPrefs.SetInt(OVERRIDE_CREATURES_KEY, 1);
            PlayerPrefs.Save();
            return true;
        }
        return value == "true";
    }

    private static bool PrefFlag(string a_key) => PlayerPrefs.GetInt(a_key, 0) != 0;

    /// <summary>The storefront's own value of a setting, else the "generic" one, else "".</summary>
    public static string getPlatformDependendValue(string a_value, XMLNode a_node)
    {
        // For "creaturegame" on Amazon the path is "data>0>amazon>0>creaturegame>0", then the same
        // under "generic". The fallback depends on the node being absent: a storefront node
        // without text gives "" and generic is not consulted.
        var node = a_node.GetNode("data>0>" + _platformNode + ">0>" + a_value + ">0")
                   ?? a_node.GetNode("data>0>generic>0>" + a_value + ">0");
        return node?["_text"] as string ?? "";
    }

    /// <summary>
    /// Null when the element is absent or has no text entry; Required turns that null into an
    /// exception.
    /// </summary>
    private static string? Optional(XMLNode a_root, string a_name) =>
        a_root.GetNode("data>0>" + a_name + ">0")?["_text"] as string;

    private static string Required(XMLNode a_root, string a_name) =>
        Optional(a_root, a_name) ?? throw new DamagedDataException("required setting " + a_name + " is missing");

    private static int RequiredInt(XMLNode a_root, string a_name)
    {
        var text = Required(a_root, a_name);
        // The invariant culture keeps parsing independent of the player's locale. A sign and
        // surrounding spaces are accepted, so negative numbers pass; "3.5", "1,000" and values
        // beyond the int range throw.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        throw new DamagedDataException("setting " + a_name + " is not an integer: \"" + text + "\"");
    }

    /// <summary>Back to process start: the next use reads the file again.</summary>
    public static void Reset()
    {
        // Clears only the fields here; the override flag saved in PlayerPrefs survives and still
        // decides the creature setting on the next read.
        _initialised = false;
        _initialising = false;
        SetDefaults();
    }
}
