using Tetherfall.Engine;

namespace corvane.Tweening.Runtime;

/// <summary>The tweening log, and the authoring-preview queries (which report nothing in the running game).</summary>
public static class TweeningUtil
{
    public const string SENDER = "TWEENING";

    public struct EditorPlaybackTweenData
    {
        public ITweenHandle handle;
        public DateTime dateStarted;
        public readonly float elapsedTime => (float)(DateTime.Now - dateStarted).TotalSeconds;
    }

    public static bool isEditorPlayback => false;

    public static bool GetEditorPlaybackData(ITweenHandle handle, out EditorPlaybackTweenData data)
    {
        data = default;
        return false;
    }

    /// <summary>Writes "TWEENING: {message}" to the engine log at the given severity.</summary>
    public static void Log(object message, LogSeverity logType = LogSeverity.Log)
    {
        var text = string.Format("{0}: {1}", SENDER, message);
        switch (logType)
        {
            case LogSeverity.Error:
            case LogSeverity.Exception: Tetherfall.Engine.Log.Error(text); break;
            case LogSeverity.Assert: Tetherfall.Engine.Log.Assert(false, text); break;
            case LogSeverity.Warning: Tetherfall.Engine.Log.Warning(text); break;
            default: Tetherfall.Engine.Log.Info(text); break;
        }
    }

    public static void LogExceptionWithMessage(Exception? exception, string message) =>
        Log(message + (exception?.ToString() ?? ""), LogSeverity.Log);

    /// <summary>Reports a failure raised inside a tween's update; the engine then stops and drops that tween.</summary>
    internal static void LogUpdateFailure(ITween tween, Exception exception) =>
        Log($"{tween.GetType().Name} failed in its update and was stopped: {exception}", LogSeverity.Error);
}
