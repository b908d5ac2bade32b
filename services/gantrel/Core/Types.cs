using Tetherfall.Engine;

namespace GantrelSDK;

/// <summary>The advertisement kinds of the layer; flags, so a module can support several.</summary>
[Flags]
public enum AdType
{
    None = 0,
    RewardedVideo = 1,
    Interstitial = 2,
    Banner = 4,
}

/// <summary>How an advertising request ended. Requests report through these, never through exceptions.</summary>
public enum AdActionResultType
{
    Error = 0,
    Success = 1,
    Skip = 2,
    NoInternet = 3,
    NotAvailable = 4,
}

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

public enum InitializationStatus
{
    None = 0,
    Success = 1,
    Failed = 2,
    Warning = 3,
}

/// <summary>Colours for the colour wrap of layer log lines.</summary>
public static class LogColor
{
    public const string Red = "#FF0000";
    public const string Black = "#000000";
    public const string Blue = "#0000FF";
    public const string Green = "#00FF00";
    public const string Cyan = "#00FFFF";
    public const string Gray = "#808080";
    public const string Magenta = "#FF00FF";
    public const string White = "#FFFFFF";
    public const string Yellow = "#FFEB04";

    /// <summary>"#" and the colour's six-digit RGB hex.</summary>
    public static string EngineColorToHex(Color color) => color.ToHex();
}
