namespace corvane.MVVM.Runtime;

// The level events mirrored as model events. Written by hand beside the generated members.
public partial class SceneManagerModelInterface
{
    /// <summary>Mirrors the level load and completion events into the model's events until <see cref="UnbindEvents"/>.</summary>
    public void BindEvents()
    {
        LevelEventsSource.LevelBeforeLoad += LevelOnBeforeLoad;
        LevelEventsSource.LevelAfterLoad += LevelOnAfterLoad;
        LevelEventsSource.BeforeLevelCompletion += OnBeforeLevelCompletion;
        LevelEventsSource.AfterLevelCompletion += OnAfterLevelCompletion;
    }

    public void UnbindEvents()
    {
        LevelEventsSource.LevelBeforeLoad -= LevelOnBeforeLoad;
        LevelEventsSource.LevelAfterLoad -= LevelOnAfterLoad;
        LevelEventsSource.BeforeLevelCompletion -= OnBeforeLevelCompletion;
        LevelEventsSource.AfterLevelCompletion -= OnAfterLevelCompletion;
    }

    void LevelOnBeforeLoad() => BeforeLevelLoaded.Invoke();
    void LevelOnAfterLoad() => AfterLevelLoaded.Invoke();
    void OnBeforeLevelCompletion() => BeforeLevelCompletion.Invoke();
    void OnAfterLevelCompletion() => AfterLevelCompletion.Invoke();
}

/// <summary>
/// Stand-in for the world-graph manager's four level events (the level workflow's before- and after-load,
/// the class-wide before- and after-completion) until that manager exists. When it does, BindEvents and
/// UnbindEvents subscribe to it directly, the handlers take (and ignore) its arguments, and this class goes.
/// </summary>
internal static class LevelEventsSource
{
    public static event Action? LevelBeforeLoad;
    public static event Action? LevelAfterLoad;
    public static event Action? BeforeLevelCompletion;
    public static event Action? AfterLevelCompletion;

    public static void RaiseLevelBeforeLoad() => LevelBeforeLoad?.Invoke();
    public static void RaiseLevelAfterLoad() => LevelAfterLoad?.Invoke();
    public static void RaiseBeforeLevelCompletion() => BeforeLevelCompletion?.Invoke();
    public static void RaiseAfterLevelCompletion() => AfterLevelCompletion?.Invoke();
}
