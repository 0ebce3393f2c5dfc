using System.Globalization;
using System.Text;
using System.Text.Json;
using Seekwood.Engine;

namespace Seekwood.Game.Cloud;

/// <summary>One saved game as the service lists it.</summary>
public sealed record CloudSaveInfo(string name, string description, string modified, long size, long version);

/// <summary>The answer to one request: the HTTP status (0 when the service was not reached) and what came back.</summary>
public sealed class CloudAnswer
{
    public int status;
    public string error = "";
    public byte[] data = [];
    public string etag = "";
    public string description = "";
    public bool ok => status is >= 200 and < 300;
    /// <summary>The service was reached and said the token is no good.</summary>
    public bool unauthorized => status == 401;
}

/// <summary>
/// The cloud-save service's HTTP protocol over the engine's requests. Every callback runs on the main
/// thread. Answers are read defensively: a service that answers nonsense is a failed request.
/// </summary>
public sealed class CloudClient
{
    /// <summary>The service's own cap on a saved game; a bigger answer is refused unread.</summary>
    public const int MAX_SAVE_BYTES = 1024 * 1024;
    public const string DESCRIPTION_HEADER = "Save-Description";
    private const int MAX_LIST_BYTES = 4 * 1024 * 1024;
    private const int TIMEOUT_SECONDS = 20;

    private readonly string _base;

    /// <summary>The address the service listens on, ending in "/".</summary>
    public string BaseUrl => _base;

    public CloudClient(string a_baseUrl)
    {
        if (!Uri.TryCreate(a_baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new ArgumentException("not an http address: " + a_baseUrl);
        _base = uri.ToString().TrimEnd('/') + "/";
    }

    public void Health(Action<CloudAnswer> a_done) => Send(WebRequest.Get(_base + "healthz"), a_done);

    public void CreateAccount(string a_name, string a_password, Action<CloudAnswer> a_done) =>
        Send(WebRequest.Create(_base + "v1/players", "POST", Credentials(a_name, a_password), "application/json"), a_done);

    /// <summary>Signs in; on success the answer's data hold the token's JSON (see <see cref="ReadToken"/>).</summary>
    public void SignIn(string a_name, string a_password, Action<CloudAnswer> a_done) =>
        Send(WebRequest.Create(_base + "v1/sessions", "POST", Credentials(a_name, a_password), "application/json"), a_done);

    public void SignOut(string a_token, Action<CloudAnswer> a_done) =>
        Send(Authorised(WebRequest.Create(_base + "v1/sessions/current", "DELETE"), a_token), a_done);

    public void List(string a_token, Action<CloudAnswer, List<CloudSaveInfo>?> a_done) =>
        Send(Authorised(WebRequest.Get(_base + "v1/saves"), a_token), a => a_done(a, a.ok ? ParseList(a.data) : null));

    public void Read(string a_token, string a_name, Action<CloudAnswer> a_done) =>
        Send(Authorised(WebRequest.Get(_base + "v1/saves/" + Uri.EscapeDataString(a_name)), a_token), a =>
        {
            if (a.ok && a.data.Length > MAX_SAVE_BYTES) { a.status = 0; a.error = "saved game larger than the service allows"; a.data = []; }
            a_done(a);
        });

    /// <summary>Writes a save: with an ETag it updates exactly that version, without one it creates the save.</summary>
    public void Commit(string a_token, string a_name, string a_description, byte[] a_data, string? a_etag, Action<CloudAnswer> a_done)
    {
        var r = Authorised(WebRequest.Create(_base + "v1/saves/" + Uri.EscapeDataString(a_name), "PUT", a_data), a_token);
        if (a_etag is { Length: > 0 }) r.requestHeaders["If-Match"] = a_etag;
        else r.requestHeaders["If-None-Match"] = "*";
        // a header holds plain ASCII only
        r.requestHeaders[DESCRIPTION_HEADER] = new string(a_description.Where(c => c >= ' ' && c < 127).Take(200).ToArray());
        Send(r, a_done);
    }

    public void Delete(string a_token, string a_name, Action<CloudAnswer> a_done) =>
        Send(Authorised(WebRequest.Create(_base + "v1/saves/" + Uri.EscapeDataString(a_name), "DELETE"), a_token), a_done);

    private static WebRequest Authorised(WebRequest a_r, string a_token)
    {
        a_r.requestHeaders["Authorization"] = "Bearer " + a_token;
        return a_r;
    }

    internal static byte[] Credentials(string a_name, string a_password) =>
        JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["name"] = a_name, ["password"] = a_password }, CloudJson.Default.DictionaryStringString);

    private static void Send(WebRequest a_r, Action<CloudAnswer> a_done)
    {
        a_r.timeout = TIMEOUT_SECONDS;
        a_r.Send(r =>
        {
            var a = new CloudAnswer { status = (int)r.responseCode, data = r.data };
            if (r.result is WebResult.ConnectionError or WebResult.Timeout or WebResult.Aborted) a.status = 0;
            if (!a.ok) a.error = a.status == 0 ? (r.error ?? "no answer") : ErrorText(r.data, a.status);
            a.etag = r.GetResponseHeader("ETag") ?? "";
            a.description = r.GetResponseHeader(DESCRIPTION_HEADER) ?? "";
            a_done(a);
        });
    }

    /// <summary>The service's own error message, if it gave a readable one.</summary>
    private static string ErrorText(byte[] a_body, int a_status)
    {
        try
        {
            using var doc = JsonDocument.Parse(a_body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String)
                return e.GetString()!;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException) { }
        return "HTTP " + a_status.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The token and its expiry from a sign-in answer; null when the answer is not one.</summary>
    public static (string token, DateTime expires)? ReadToken(byte[] a_body)
    {
        try
        {
            using var doc = JsonDocument.Parse(a_body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("token", out var t) || t.ValueKind != JsonValueKind.String) return null;
            if (!root.TryGetProperty("expires", out var e) || e.ValueKind != JsonValueKind.String) return null;
            var token = t.GetString()!;
            // the token goes into a header: printable ASCII, no spaces
            if (token.Length is < 16 or > 256 || token.Any(c => c <= ' ' || c >= 127)) return null;
            if (!DateTime.TryParse(e.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var expires)) return null;
            return (token, expires);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException) { return null; }
    }

    /// <summary>The listing; null when it is not a list of saves. Entries that make no sense are left out.</summary>
    public static List<CloudSaveInfo>? ParseList(byte[] a_body)
    {
        if (a_body.Length > MAX_LIST_BYTES) return null;
        try
        {
            using var doc = JsonDocument.Parse(a_body);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var list = new List<CloudSaveInfo>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) continue;
                var name = n.GetString()!;
                if (name.Length == 0) continue;
                list.Add(new CloudSaveInfo(name, Str(e, "description"), Str(e, "modified"), Num(e, "size"), Num(e, "version")));
            }
            return list;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException) { return null; }
    }

    private static string Str(JsonElement a_e, string a_key) =>
        a_e.TryGetProperty(a_key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static long Num(JsonElement a_e, string a_key) =>
        a_e.TryGetProperty(a_key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : 0;

    public static string Utf8(byte[] a_b) => Encoding.UTF8.GetString(a_b);
}

/// <summary>What the client writes to the service, made at build time rather than by reflection.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CloudJson : System.Text.Json.Serialization.JsonSerializerContext { }
