namespace Seekwood.Game.Cloud;

/// <summary>Where the cloud-save service is: the setting SEEKWOOD_CLOUD_SERVER, or this machine's own.</summary>
public static class CloudSettings
{
    public const string VARIABLE = "SEEKWOOD_CLOUD_SERVER";
    public const string DEFAULT_URL = "http://127.0.0.1:8643/";

    public static string ServerUrl =>
        Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } url ? url.Trim() : DEFAULT_URL;
}
