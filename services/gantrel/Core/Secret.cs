namespace GantrelSDK;

/// <summary>How the layer shows a credential anywhere (panels, logs): only whether it is configured.</summary>
public static class Secret
{
    public const string Yes = "configured: yes";
    public const string No = "configured: no";

    public static string Describe(string? value) => Tetherfall.Sdk.SdkSecret.Describe(value);
    public static string Describe(bool configured) => configured ? Yes : No;
}
