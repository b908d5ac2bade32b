namespace Tetherfall.Engine;

/// <summary>
/// An engine service that takes part in the frame (physics, UI events, animation, rendering...).
/// Systems attach themselves to the host on first use; their hooks run in <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;
    public EngineHost Host { get; internal set; } = null!;

    /// <summary>Step 1: after input was polled.</summary>
    public virtual void OnEarlyUpdate() { }
    /// <summary>Step 4, per fixed step: after the fixed hooks (the physics step and its callbacks).</summary>
    public virtual void OnFixedStep() { }
    /// <summary>Step 5: before the frame hooks (UI and pointer event dispatch).</summary>
    public virtual void OnBeforeUpdate() { }
    /// <summary>After the frame hooks and scene loads, before the late hooks (animation).</summary>
    public virtual void OnAfterUpdate() { }
    /// <summary>After the late hooks (constraints, particles, cameras).</summary>
    public virtual void OnAfterLateUpdate() { }
    /// <summary>Step 8.</summary>
    public virtual void OnRender() { }
    /// <summary>At quit, after every object was destroyed.</summary>
    public virtual void OnShutdown() { }
}

/// <summary>What a window backend gives the host: input, a clock, drawing and the window's state.</summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>Polls the window and input; false once the window was asked to close.</summary>
    bool BeginFrame();
    /// <summary>Draws the frame (cameras, canvases, overlays).</summary>
    void Render(EngineHost host);
    /// <summary>Presents the frame and waits for the target frame rate.</summary>
    void EndFrame();
    /// <summary>Real seconds since the previous frame.</summary>
    float FrameDeltaTime { get; }
    /// <summary>Asks for a PNG of the frame being drawn, written before it is presented.</summary>
    void RequestScreenshot(string path);
}
