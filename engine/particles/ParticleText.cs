using System.Numerics;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Particles;

/// <summary>
/// Draws a short text ("+10", "Nice!") at each live particle of the system on its object, sized by the particle's
/// size (the text's height in world units) and coloured by its colour, so the system's speed and colour over
/// lifetime make it rise and fade. In the world it is drawn over the frame, facing the screen; inside a canvas
/// the system's <see cref="UIParticles"/> draws it. Stop callbacks come from the system (stop action Callback).
/// </summary>
public sealed class ParticleText : Behaviour
{
    [Authored] string _text = "+1";
    [Authored] Color _color = Color.White;
    /// <summary>Text height per unit of particle size.</summary>
    [Authored] float _sizeScale = 1f;
    /// <summary>Never drawn smaller than this many pixels (0 lets it vanish with distance).</summary>
    [Authored] float _minPixelSize = 8f;

    ParticleSystem? _system;
    internal int RegistryIndex = -1;

    public string Text { get => _text; set => _text = value ?? ""; }
    public Color Color { get => _color; set => _color = value; }
    public float SizeScale { get => _sizeScale; set => _sizeScale = MathF.Max(0f, value); }
    public float MinPixelSize { get => _minPixelSize; set => _minPixelSize = MathF.Max(0f, value); }

    public ParticleSystem? System => _system.IsAlive() ? _system : _system = GetComponent<ParticleSystem>();

    /// <summary>Shows <paramref name="text"/> at a world point: sets the text, moves there and emits <paramref name="count"/> particles.</summary>
    public void Spawn(string text, Vector3 worldPosition, int count = 1)
    {
        Text = text;
        Transform.Position = worldPosition;
        var ps = System;
        if (ps == null)
        {
            Log.Error($"ParticleText '{SceneObject.Name}' has no particle system on its object.", this);
            return;
        }
        ps.Emit(count);
        if (!ps.IsPlaying) ps.Play();
    }

    protected override void OnEnable() => ParticleTextOverlay.Register(this);
    protected override void OnDisable() => ParticleTextOverlay.Unregister(this);

    /// <summary>Whether a canvas draws this text (then the world overlay leaves it).</summary>
    internal bool DrawnByCanvas => GetComponent<IParticleCanvasDrawer>() is Behaviour { IsActiveAndEnabled: true };

    internal void DrawWorld(IOverlayPainter painter, Camera cam)
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0 || _text.Length == 0) return;
        Matrix4x4 toWorld = ps.SimulationSpace switch
        {
            ParticleSimulationSpace.Local => ps.Transform.LocalToWorldMatrix,
            ParticleSimulationSpace.Custom when ps.CustomSimulationSpace.IsAlive() => ps.CustomSimulationSpace!.LocalToWorldMatrix,
            _ => Matrix4x4.Identity,
        };
        var rect = cam.PixelRect;
        float pxPerUnitAt1 = cam.Orthographic
            ? rect.Height / (2f * MathF.Max(cam.OrthographicSize, 1e-4f))
            : rect.Height / (2f * MathF.Tan(cam.FieldOfView * (MathF.PI / 180f) * 0.5f));
        int screenH = Screen.Height;
        foreach (ref readonly var p in ps.LiveParticles)
        {
            var world = Vector3.Transform(p.Position, toWorld);
            var s = cam.WorldToScreenPoint(world);
            if (s.Z <= cam.NearClipPlane) continue;
            float height = p.GetCurrentSize(ps) * _sizeScale;
            float px = cam.Orthographic ? height * pxPerUnitAt1 : height * pxPerUnitAt1 / s.Z;
            if (px < _minPixelSize) px = _minPixelSize;
            if (px < 1f) continue;
            var c = (Color)p.GetCurrentColor(ps) * _color;
            if (c.A <= 0.004f) continue;
            float w = painter.MeasureText(_text, px);
            painter.DrawText(_text, s.X - w * 0.5f, screenH - s.Y - px * 0.5f, px, c);
        }
    }
}

/// <summary>Marks a component that draws its object's particles inside a canvas.</summary>
internal interface IParticleCanvasDrawer { }

/// <summary>Draws every world particle text over the frame, after the cameras.</summary>
internal static class ParticleTextOverlay
{
    static readonly List<ParticleText> s_texts = new();
    static readonly Action<IOverlayPainter> s_draw = Draw;
    static RenderSystem? s_hookedTo;

    public static void Register(ParticleText t)
    {
        var rs = EngineHost.Current?.GetOrAddSystem<RenderSystem>();
        if (rs != null && rs != s_hookedTo)
        {
            s_hookedTo?.RemoveOverlay(s_draw);
            rs.AddOverlay(s_draw, order: -100);
            s_hookedTo = rs;
            s_texts.Clear();
        }
        if (t.RegistryIndex >= 0) return;
        t.RegistryIndex = s_texts.Count;
        s_texts.Add(t);
    }

    public static void Unregister(ParticleText t)
    {
        int i = t.RegistryIndex;
        t.RegistryIndex = -1;
        if (i < 0 || i >= s_texts.Count || s_texts[i] != t) return;
        var last = s_texts[^1];
        s_texts[i] = last;
        last.RegistryIndex = i;
        s_texts.RemoveAt(s_texts.Count - 1);
    }

    static void Draw(IOverlayPainter painter)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        for (int i = 0; i < s_texts.Count; i++)
        {
            var t = s_texts[i];
            if (!t.IsActiveAndEnabled || t.DrawnByCanvas) continue;
            t.DrawWorld(painter, cam);
        }
    }
}
