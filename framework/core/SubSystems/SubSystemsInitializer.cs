using corvane.ProjectSettings.Runtime;
using Tetherfall.Engine;

namespace corvane.Common.Runtime;

/// <summary>Starts the listed sub-systems before the first scene and connects them to a persistent updater after it.</summary>
public static class SubSystemsInitializer
{
    public const string UpdaterObjectName = "subsystems_updater";

    public delegate void UpdateCallback();
    public delegate void StartCallback();

    public interface IUpdater
    {
        event UpdateCallback onUpdate;
        event StartCallback onStart;
    }

    public static void Log(object message) { }

    /// <summary>Start-up hook before the first scene: <see cref="SubSystem.Init"/> on every entry, in list order.</summary>
    public static void InitializeSubsystems()
    {
        var settings = SubSystemsProjectSettings.Get();
        if (settings == null)
        {
            Tetherfall.Engine.Log.Warning("SubSystemsProjectSettings is not loaded; no sub-system is started.");
            return;
        }
        var list = settings._subSystems;
        for (int i = 0; i < list.Length; i++)
        {
            var s = list[i];
            if (!s.IsAlive())
                throw new Exception(string.Format("SubSystem at index {0} is null! Check your project settings.", i));
            s!.Init();
        }
    }

    /// <summary>Start-up hook after the first scene: creates "subsystems_updater" and hands it to every sub-system.</summary>
    public static Updater SpawnInstance()
    {
        var go = new SceneObject(UpdaterObjectName);
        var updater = go.AddComponent<Updater>();
        updater.Init();
        return updater;
    }

    /// <summary>Raises the first-frame and per-frame events for the sub-systems; shuts them down when destroyed.</summary>
    public sealed class Updater : Behaviour, IUpdater
    {
        internal SubSystem?[] _subSystems = Array.Empty<SubSystem?>();

        public event UpdateCallback? onUpdate;
        public event StartCallback? onStart;

        event UpdateCallback IUpdater.onUpdate { add => onUpdate += value; remove => onUpdate -= value; }
        event StartCallback IUpdater.onStart { add => onStart += value; remove => onStart -= value; }

        public IReadOnlyList<SubSystem?> SubSystems => _subSystems;

        public void Init()
        {
            var settings = SubSystemsProjectSettings.Get();
            _subSystems = settings != null ? settings.ToArray() : Array.Empty<SubSystem?>();
            SceneObject.KeepAcrossScenes();
            // A missing entry was already reported by InitializeSubsystems; the later passes skip it.
            foreach (var s in _subSystems)
                if (s.IsAlive()) s!.SetupRefrences(this);
        }

        protected override void OnStart() => onStart?.Invoke();

        protected override void OnUpdate() => onUpdate?.Invoke();

        protected override void OnDestroy()
        {
            foreach (var s in _subSystems)
                if (s.IsAlive()) s!.Destory();
        }
    }
}
