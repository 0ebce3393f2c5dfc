using Seekwood.Engine;
using Seekwood.Game.Data;

namespace Seekwood.Game.Platform;

/// <summary>
/// The addresses a release sets for itself: the two web-form endpoints (empty: that report is not
/// sent), the privacy-policy page and the two store-page formats ("{0}" takes the app identifier).
/// They come from the optional file "links.xml" in the shipped assets folder, one element per
/// setting under data, PostbackUrl for the attribution partner's endpoint (for example &lt;data&gt;&lt;FeedbackFormUrl&gt;https://…&lt;/FeedbackFormUrl&gt;&lt;/data&gt;);
/// what the file leaves out keeps the default.
/// </summary>
public static class WebFormSettings
{
    public const string FILE_NAME = "links";

    public const string DEFAULT_STORE_LINK = "https://play.google.com/store/apps/details?id={0}";
    public const string DEFAULT_AMAZON_STORE_LINK = "https://www.amazon.com/gp/mas/dl/android?p={0}";

    private static bool _loaded;
    private static string _feedback = "", _exception = "", _privacy = "", _postback = "";
    private static string _store = DEFAULT_STORE_LINK, _amazonStore = DEFAULT_AMAZON_STORE_LINK;

    public static string FeedbackFormUrl { get { Load(); return _feedback; } set { Load(); _feedback = value ?? ""; } }
    public static string ExceptionFormUrl { get { Load(); return _exception; } set { Load(); _exception = value ?? ""; } }
    /// <summary>The attribution partner's postback endpoint (empty: postbacks are only logged).</summary>
    public static string PostbackUrl { get { Load(); return _postback; } set { Load(); _postback = value ?? ""; } }
    public static string PrivacyPolicyUrl { get { Load(); return _privacy; } set { Load(); _privacy = value ?? ""; } }
    public static string StoreLink { get { Load(); return _store; } set { Load(); _store = value ?? ""; } }
    public static string AmazonStoreLink { get { Load(); return _amazonStore; } set { Load(); _amazonStore = value ?? ""; } }

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        var path = Path.Combine(AppPaths.StreamingAssetsPath, FILE_NAME + ".xml");
        if (!File.Exists(path)) return;
        try
        {
            var root = XMLParser.Parse(File.ReadAllText(path));
            _feedback = Read(root, "FeedbackFormUrl", _feedback);
            _exception = Read(root, "ExceptionFormUrl", _exception);
            _privacy = Read(root, "PrivacyPolicyUrl", _privacy);
            _postback = Read(root, "PostbackUrl", _postback);
            _store = Read(root, "StoreLink", _store);
            _amazonStore = Read(root, "AmazonStoreLink", _amazonStore);
        }
        catch (Exception e) when (e is IOException or DamagedDataException or UnauthorizedAccessException)
        {
            Log.Warning("links file unreadable, keeping the defaults: " + e.Message);
        }
    }

    private static string Read(XMLNode a_root, string a_name, string a_default) =>
        a_root.GetValue("data>0>" + a_name + ">0>_text")?.Trim() ?? a_default;

    /// <summary>The store page of an app identifier in one of the formats.</summary>
    public static string FormatStoreLink(string a_format, string a_identifier) =>
        a_format.Replace("{0}", Uri.EscapeDataString(a_identifier));

    public static void Reset()
    {
        _loaded = false;
        _feedback = _exception = _privacy = _postback = "";
        _store = DEFAULT_STORE_LINK;
        _amazonStore = DEFAULT_AMAZON_STORE_LINK;
    }
}
