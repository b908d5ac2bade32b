namespace Tetherfall.Engine.Particles;

/// <summary>Steps every enabled particle system once per frame, after the late hooks, then lets the drawing catch up.</summary>
public sealed class ParticleSimulation : EngineSystem
{
    /// <summary>After the camera rig (which places the cameras the particles face).</summary>
    public override int Order => 200;

    internal static readonly List<ParticleSystem> Systems = new();
    ParticleSystem[] _snapshot = new ParticleSystem[64];

    /// <summary>Called after all systems stepped (renderers build their quads for the frame).</summary>
    internal static event Action? AfterSimulate;

    internal static void Register(ParticleSystem ps)
    {
        EngineHost.Current?.GetOrAddSystem<ParticleSimulation>();
        if (ps.RegistryIndex >= 0) return;
        ps.RegistryIndex = Systems.Count;
        Systems.Add(ps);
    }

    internal static void Unregister(ParticleSystem ps)
    {
        int i = ps.RegistryIndex;
        ps.RegistryIndex = -1;
        if (i < 0 || i >= Systems.Count || Systems[i] != ps) return;
        var last = Systems[^1];
        Systems[i] = last;
        last.RegistryIndex = i;
        Systems.RemoveAt(Systems.Count - 1);
    }

    public override void OnAfterLateUpdate()
    {
        int n = Systems.Count;
        if (_snapshot.Length < n) _snapshot = new ParticleSystem[Math.Max(n, _snapshot.Length * 2)];
        // Stop actions may disable or destroy systems while we step: walk a copy.
        Systems.CopyTo(_snapshot, 0);
        for (int i = 0; i < n; i++)
        {
            var ps = _snapshot[i];
            _snapshot[i] = null!;
            if (ps.RegistryIndex < 0 || !ps.IsActiveAndEnabled) continue;
            try { ps.FrameStep(); }
            catch (Exception e) { Log.Exception(e, ps); }
        }
        try { AfterSimulate?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public override void OnShutdown()
    {
        foreach (var ps in Systems) ps.RegistryIndex = -1;
        Systems.Clear();
        AfterSimulate = null;
        ParticleRendering.Reset();
    }
}
