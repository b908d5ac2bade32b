using corvane.SceneManagement.Runtime;
using Tetherfall.Engine.Scenes;

namespace corvane.MVVM.Runtime;

// The level events mirrored as model events. Written by hand beside the generated members.
public partial class SceneManagerModelInterface
{
    /// <summary>Mirrors the level load and completion events into the model's events until <see cref="UnbindEvents"/>.</summary>
    public void BindEvents()
    {
        WorldGraphManager.Level.BeforeLoad += LevelOnBeforeLoad;
        WorldGraphManager.Level.AfterLoad += LevelOnAfterLoad;
        WorldGraphManager.BeforeLevelCompletion += OnBeforeLevelCompletion;
        WorldGraphManager.AfterLevelCompletion += OnAfterLevelCompletion;
    }

    public void UnbindEvents()
    {
        WorldGraphManager.Level.BeforeLoad -= LevelOnBeforeLoad;
        WorldGraphManager.Level.AfterLoad -= LevelOnAfterLoad;
        WorldGraphManager.BeforeLevelCompletion -= OnBeforeLevelCompletion;
        WorldGraphManager.AfterLevelCompletion -= OnAfterLevelCompletion;
    }

    void LevelOnBeforeLoad(WorldGraphManager manager, SceneHandle handle) => BeforeLevelLoaded.Invoke();
    void LevelOnAfterLoad(WorldGraphManager manager, SceneHandle? handle, Scene? scene) => AfterLevelLoaded.Invoke();
    void OnBeforeLevelCompletion(WorldGraphManager manager, SceneHandle? handle, Scene? scene) => BeforeLevelCompletion.Invoke();
    void OnAfterLevelCompletion(WorldGraphManager manager, SceneHandle? handle, Scene? scene) => AfterLevelCompletion.Invoke();
}
