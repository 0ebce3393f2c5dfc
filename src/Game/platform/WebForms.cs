using Seekwood.Engine;

namespace Seekwood.Game.Platform;

/// <summary>
/// Posts a web form: the fields form-encoded in the given order, one POST to the form's endpoint.
/// The answer is not examined and nothing is retried; a failed post is silent. An endpoint left
/// empty switches the form off.
/// </summary>
public abstract class WebFormPoster : Component
{
    /// <summary>The requests started so far and not yet answered.</summary>
    private readonly List<WebRequest> _inFlight = new();

    public abstract string BASE_URL { get; }

    public int InFlight => _inFlight.Count;

    /// <summary>Starts the post; false (and nothing sent) when the endpoint is not set.</summary>
    protected bool Post(List<KeyValuePair<string, string>> a_fields)
    {
        var url = BASE_URL;
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Info(GetType().Name + ": no endpoint set, nothing sent");
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning(GetType().Name + ": endpoint is not a web address, nothing sent");
            return false;
        }
        var request = WebRequest.PostForm(uri.AbsoluteUri, a_fields);
        _inFlight.Add(request);
        request.Send(r => _inFlight.Remove(r));
        return true;
    }

    /// <summary>Find the one instance among loaded objects, or make a persistent one.</summary>
    protected static T FindOrCreate<T>(ref T? a_inst, string a_name) where T : WebFormPoster, new()
    {
        if (a_inst != null && !a_inst.destroyed) return a_inst;
        a_inst = null;
        foreach (var scene in SceneManager.LoadedScenes.Append(SceneManager.PersistentScene))
            foreach (var found in scene.FindAll<T>())
                if (!found.destroyed) return a_inst = found;
        var obj = new DisplayObject(a_name);
        DisplayObject.DontDestroyOnLoad(obj);
        return a_inst = obj.AddComponent<T>();
    }
}

/// <summary>The feedback form: what the player typed on the feedback screen, with their record.</summary>
public sealed class GoogleForms : WebFormPoster
{
    public const string OBJECT_NAME = "GoogleForms";
    private static GoogleForms? _inst;

    public override string BASE_URL => WebFormSettings.FeedbackFormUrl;

    public static GoogleForms Inst() => FindOrCreate(ref _inst, OBJECT_NAME);

    protected override void Awake()
    {
        if (_inst != null && _inst != this && !_inst.destroyed) { DisplayObject.Destroy(displayObject); return; }
        _inst = this;
        DisplayObject.DontDestroyOnLoad(displayObject);
    }

    /// <summary>The fields, in the order the form expects them.</summary>
    public static List<KeyValuePair<string, string>> Fields(string a_state, string a_comment, string a_email, string a_pc, string a_crash) =>
    [
        new("entry.485443144", a_email),
        new("entry.800237440", PlatformNeeds.Report.AppIdentifier),
        new("entry.789024028", App.version),
        new("entry.1245514869", a_comment),
        new("entry.994253588", a_state),
        new("entry.1076998914", a_pc),
        new("entry.521801777", a_crash),
    ];

    public bool Send(string a_state, string a_comment, string a_email, string a_pc, string a_crash) =>
        Post(Fields(a_state, a_comment, a_email, a_pc, a_crash));

    internal static void ResetInstance() => _inst = null;
}

/// <summary>The exception form: an uncaught exception with its stack and the player's record.</summary>
public sealed class GoogleFormsException : WebFormPoster
{
    public const string OBJECT_NAME = "GoogleFormsException";
    private static GoogleFormsException? _inst;

    public override string BASE_URL => WebFormSettings.ExceptionFormUrl;

    public static GoogleFormsException Inst() => FindOrCreate(ref _inst, OBJECT_NAME);

    protected override void Awake()
    {
        if (_inst != null && _inst != this && !_inst.destroyed) { DisplayObject.Destroy(displayObject); return; }
        _inst = this;
        DisplayObject.DontDestroyOnLoad(displayObject);
    }

    public static List<KeyValuePair<string, string>> Fields(string a_condition, string a_stackTrace, string a_record) =>
    [
        new("entry.1341942187", PlatformNeeds.Report.AppIdentifier),
        new("entry.337339781", App.version),
        new("entry.2133476031", a_condition),
        new("entry.1106186492", a_stackTrace),
        new("entry.1102374678", a_record),
    ];

    public bool Send(string a_condition, string a_stackTrace)
    {
        if (!PlatformNeeds.Report.ExceptionsToForm) return false;
        return Post(Fields(a_condition, a_stackTrace, PlatformNeeds.Report.RecordText()));
    }

    internal static void ResetInstance()
    {
        _inst = null;
    }
}
