/*
 * Stores three authored log levels, for the editor, debug builds and release builds, and leaves
 * the choice between them to its reader.
 */
using Tetherfall.Engine.Content;

namespace GantrelSDK.Module.Logging;

/// <summary>The layer's log level per kind of build.</summary>
[Serializable]
public sealed class LoggingSettings
{
    [Authored] LogLevel _editorLogLevel = LogLevel.Info;
    [Authored] LogLevel _debugBuildLogLevel = LogLevel.Info;
    /// <summary>
    /// At Warning (1), Logger drops Info (0) and still writes Warning and Error.
    /// </summary>
    [Authored] LogLevel _releaseBuildLogLevel = LogLevel.Warning;

    public LogLevel EditorLogLevel { get => _editorLogLevel; set => _editorLogLevel = value; }
    public LogLevel DebugBuildLogLevel { get => _debugBuildLogLevel; set => _debugBuildLogLevel = value; }
    public LogLevel ReleaseBuildLogLevel { get => _releaseBuildLogLevel; set => _releaseBuildLogLevel = value; }
}
