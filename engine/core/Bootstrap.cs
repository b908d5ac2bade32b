namespace Tetherfall.Engine;

/// <summary>The start-up load points, in the order the host runs them.</summary>
public enum BootPhase
{
    /// <summary>After the code is loaded (static binders, caches).</summary>
    AfterCodeLoaded,
    /// <summary>Settings assets are loaded; each publishes itself.</summary>
    SettingsLoaded,
    /// <summary>Before the first scene loads (sub-systems, pools, tween engines).</summary>
    BeforeFirstScene,
    /// <summary>The first scene's components were created and enabled.</summary>
    FirstSceneCreated,
    /// <summary>After the first scene has loaded.</summary>
    AfterFirstSceneLoaded,
}

/// <summary>The explicit start-up sequence: each layer adds its steps; the host runs them phase by phase.</summary>
public sealed class Bootstrap
{
    readonly List<(BootPhase phase, int order, string name, Action action)> _steps = new();

    public BootPhase? CurrentPhase { get; private set; }
    public List<string> Ran { get; } = new();

    /// <summary>Adds a step; within a phase lower orders run first, then in the order added.</summary>
    public Bootstrap Add(BootPhase phase, string name, Action action, int order = 0)
    {
        _steps.Add((phase, order, name, action));
        return this;
    }

    internal void Run(BootPhase phase)
    {
        CurrentPhase = phase;
        var steps = _steps.Select((s, i) => (s, i)).Where(x => x.s.phase == phase)
            .OrderBy(x => x.s.order).ThenBy(x => x.i).Select(x => x.s).ToArray();
        foreach (var s in steps)
        {
            Ran.Add($"{phase}:{s.name}");
            try { s.action(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
