/*
 * Decides when an autosave is due but writes no file itself. The timer, focus, pause and quit
 * callbacks all end in InvokeSave, which raises onBeforeAutoSave. SaveSystem calls Initialize,
 * then subscribes its SaveAll to that event.
 */
using corvane.Core.Runtime;
using Tetherfall.Engine;

namespace corvane.Saving.Runtime;

/// <summary>When the save system writes without being asked.</summary>
[Serializable]
public class AutosavingSettings
{
    /// <summary>In seconds of game time.</summary>
    public Optional<float> autosaveInterval = new(120f);
    public bool onApplicationQuit = true;
    public bool onApplicationLooseFocus;
    public bool onApplicationPause;
}

/// <summary>Raises its event on a timer of scaled time, on focus loss, on pause and at quit, as configured.</summary>
public sealed class AutoSaver : Behaviour
{
    public bool saveAllowed = true;
    AutosavingSettings _settings = new();
    float _timePassed;

    public event Action? onBeforeAutoSave;

    public AutosavingSettings Settings => _settings;

    public void Initialize(AutosavingSettings settings)
    {
        // Keeps the caller's object, not a copy, so later edits to it apply from the next check.
        _settings = settings ?? new AutosavingSettings();
        if (SceneObject.Transform.Parent == null) SceneObject.KeepAcrossScenes();
    }

    public void InvokeSave()
    {
        if (saveAllowed) onBeforeAutoSave?.Invoke();
    }

    protected override void OnUpdate()
    {
        var interval = _settings.autosaveInterval;
        // A disabled interval freezes the elapsed time, and enabling it again resumes the count.
        if (interval == null || !interval.Enabled) return;
        _timePassed += Time.DeltaTime;
        if (_timePassed >= interval.Value)
        {
            // Drops any overshoot: at 120, reaching 120.3 restarts from 0. A save blocked by
            // saveAllowed also waits another full interval.
            _timePassed = 0f;
            InvokeSave();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (_settings.onApplicationLooseFocus && !focused) InvokeSave();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_settings.onApplicationPause && paused) InvokeSave();
    }

    protected override void OnApplicationQuit()
    {
        if (_settings.onApplicationQuit) InvokeSave();
    }
}
