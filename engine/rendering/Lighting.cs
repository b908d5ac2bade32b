using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Rendering;

public enum LightType { Directional }

/// <summary>
/// A directional light shining along its object's +Z, meant for the layers in its culling mask. Each camera is lit by
/// one light: the first enabled one whose mask covers every layer the camera draws, the one covering the fewest
/// layers first (so a light kept for one layer lights the camera that draws only that layer, and the world's light
/// the rest); else the first that shares a layer with the camera.
/// </summary>
public sealed class Light : Behaviour
{
    [Authored] LightType _type = LightType.Directional;
    [Authored] Color _color = new(1f, 0.96f, 0.84f, 1f);
    [Authored] float _intensity = 1f;
    [Authored] int _cullingMask = -1;

    public LightType Type { get => _type; set => _type = value; }
    public Color Color { get => _color; set => _color = value; }
    public float Intensity { get => _intensity; set => _intensity = Math.Max(0f, value); }
    /// <summary>The layers this light is meant for (all by default).</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable()
    {
        EngineHost.Current?.GetOrAddSystem<RenderSystem>();
        RenderRegistry.Lights.Add(this);
    }

    protected override void OnDisable() => RenderRegistry.Lights.Remove(this);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Ambient light and fog for the lit shader.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.3f, 0.32f, 0.36f, 1f);
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);
    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public static float FogDensity { get; set; } = 0.01f;
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; } = 300f;

    public static void Reset()
    {
        AmbientLight = new(0.3f, 0.32f, 0.36f, 1f);
        Fog = false;
        FogColor = new(0.5f, 0.5f, 0.5f, 1f);
        FogMode = FogMode.ExponentialSquared;
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
    }

    /// <summary>How much of the fog colour shows at a distance (0 none, 1 all).</summary>
    public static float FogFactor(float distance) => FogMode switch
    {
        FogMode.Linear => FogEndDistance > FogStartDistance ? Math.Clamp((distance - FogStartDistance) / (FogEndDistance - FogStartDistance), 0f, 1f) : distance >= FogEndDistance ? 1f : 0f,
        FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
        _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
    };
}

/// <summary>Authored ambient and fog of a scene, applied to <see cref="RenderSettings"/> while enabled.</summary>
public sealed class SceneLighting : Behaviour
{
    [Authored] Color _ambientLight = new(0.3f, 0.32f, 0.36f, 1f);
    [Authored] bool _fog = false;
    [Authored] Color _fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    [Authored] FogMode _fogMode = FogMode.Linear;
    [Authored] float _fogDensity = 0.01f;
    [Authored] float _fogStartDistance = 0f;
    [Authored] float _fogEndDistance = 300f;

    protected override void OnEnable() => Apply();

    public void Apply()
    {
        RenderSettings.AmbientLight = _ambientLight;
        RenderSettings.Fog = _fog;
        RenderSettings.FogColor = _fogColor;
        RenderSettings.FogMode = _fogMode;
        RenderSettings.FogDensity = _fogDensity;
        RenderSettings.FogStartDistance = _fogStartDistance;
        RenderSettings.FogEndDistance = _fogEndDistance;
    }
}

/// <summary>What the lit shader needs for a frame.</summary>
public struct FrameLighting
{
    public Color Ambient;
    /// <summary>World direction the light travels (normalised).</summary>
    public Vector3 LightDirection;
    /// <summary>Light colour × intensity; black without a light.</summary>
    public Color LightColor;
    public bool Fog;
    public FogMode FogMode;
    public Color FogColor;
    public float FogStart, FogEnd, FogDensity;

    public static FrameLighting Current()
    {
        var l = new FrameLighting
        {
            Ambient = RenderSettings.AmbientLight,
            LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)),
            LightColor = new Color(0, 0, 0, 1),
            Fog = RenderSettings.Fog,
            FogMode = RenderSettings.FogMode,
            FogColor = RenderSettings.FogColor,
            FogStart = RenderSettings.FogStartDistance,
            FogEnd = RenderSettings.FogEndDistance,
            FogDensity = RenderSettings.FogDensity,
        };
        foreach (var light in RenderRegistry.Lights)
        {
            if (!light.IsActiveAndEnabled) continue;
            l.Use(light);
            break;
        }
        return l;
    }

    /// <summary>The frame's lighting as <paramref name="camera"/> sees it: the light meant for its layers (see <see cref="Light"/>), and no fog for a camera that draws without it.</summary>
    public static FrameLighting For(Camera camera)
    {
        var l = Current();
        l.LightColor = new Color(0, 0, 0, 1);
        l.LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var light = LightFor(camera.CullingMask);
        if (light != null) l.Use(light);
        if (!camera.Fog) l.Fog = false;
        return l;
    }

    static Light? LightFor(int cameraMask)
    {
        Light? covering = null, sharing = null;
        int coveringLayers = int.MaxValue;
        foreach (var light in RenderRegistry.Lights)
        {
            if (!light.IsActiveAndEnabled) continue;
            int mask = light.CullingMask;
            if ((mask & cameraMask) == cameraMask)
            {
                int layers = System.Numerics.BitOperations.PopCount((uint)mask);
                if (layers < coveringLayers) { covering = light; coveringLayers = layers; }
            }
            else if (sharing == null && (mask & cameraMask) != 0) sharing = light;
        }
        return covering ?? sharing;
    }

    void Use(Light light)
    {
        LightDirection = light.Direction;
        var c = light.Color;
        LightColor = new Color(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, 1);
    }
}

/// <summary>A line of text drawn over everything at a viewport position (the boot title; the UI adds real text).</summary>
public sealed class OverlayLabel : Behaviour
{
    [Authored] string _text = "";
    [Authored] Vector2 _position = new(0.5f, 0.5f);
    [Authored] float _fontSize = 48f;
    [Authored] Color _color = new(1, 1, 1, 1);

    public string Text { get => _text; set => _text = value ?? ""; }
    /// <summary>Centre of the text in viewport units (0..1, bottom-left origin).</summary>
    public Vector2 Position { get => _position; set => _position = value; }
    /// <summary>Height of the text in pixels for a 960-pixel-high screen; scales with the screen.</summary>
    public float FontSize { get => _fontSize; set => _fontSize = value; }
    public Color Color { get => _color; set => _color = value; }

    protected override void OnEnable()
    {
        EngineHost.Current?.GetOrAddSystem<RenderSystem>();
        RenderRegistry.Labels.Add(this);
    }

    protected override void OnDisable() => RenderRegistry.Labels.Remove(this);
}
