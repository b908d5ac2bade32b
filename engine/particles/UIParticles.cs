using System.Numerics;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Tetherfall.Engine.Particles;

/// <summary>
/// Draws the particle system on its object inside a canvas (positions and sizes in the canvas's units), and can
/// pull the particles to an attractor target (a counter, an icon) where they vanish one by one as they arrive.
/// A <see cref="ParticleText"/> on the same object draws its text in place of the quads.
/// </summary>
public sealed class UIParticles : Graphic, IParticleCanvasDrawer
{
    [Authored] Texture? _texture;
    [Authored] Transform? _attractorTarget;
    /// <summary>How hard particles are pulled once the pull begins (per second).</summary>
    [Authored] float _attractorStrength = 6f;
    /// <summary>Share of each particle's lifetime (0..1) before the pull starts; every particle reaches the target by the end of its life.</summary>
    [Authored] float _attractorDelay = 0.2f;
    /// <summary>Distance (canvas units) at which a particle counts as arrived and is removed.</summary>
    [Authored] float _arriveDistance = 12f;
    [Authored] AuthoredEvent _onParticleArrived = new();
    /// <summary>When set, the emitter stays over this world object as the main camera sees it (particles fly from a world point).</summary>
    [Authored] Transform? _worldAnchor;

    ParticleSystem? _system;
    ParticleText? _text;

    public UIParticles() => RaycastTarget = false;

    /// <summary>Raised once per particle that reaches the attractor target.</summary>
    public event Action<UIParticles>? ParticleArrived;

    public AuthoredEvent OnParticleArrived => _onParticleArrived ??= new();

    public Texture? Texture { get => _texture; set => _texture = value; }
    public Transform? AttractorTarget { get => _attractorTarget; set => _attractorTarget = value; }
    public Transform? WorldAnchor { get => _worldAnchor; set => _worldAnchor = value; }
    public float AttractorStrength { get => _attractorStrength; set => _attractorStrength = MathF.Max(0f, value); }
    public float AttractorDelay { get => _attractorDelay; set => _attractorDelay = Mathx.Clamp01(value); }
    public float ArriveDistance { get => _arriveDistance; set => _arriveDistance = MathF.Max(0f, value); }
    /// <summary>Particles that arrived since the component was created.</summary>
    public int ArrivedCount { get; private set; }

    public ParticleSystem? System => _system.IsAlive() ? _system : _system = GetComponent<ParticleSystem>();

    public void Play() => System?.Play();
    public void Stop() => System?.Stop();
    public void Emit(int count) => System?.Emit(count);

    /// <summary>Moves the emitter to where <paramref name="camera"/> (the main camera when null) shows a world point, then plays.</summary>
    public void PlayAt(Vector3 worldPoint, Camera? camera = null, int burst = 0)
    {
        MoveTo(worldPoint, camera);
        var ps = System;
        if (ps == null) return;
        if (burst > 0) ps.Emit(burst);
        ps.Play();
    }

    /// <summary>Moves the emitter over a world point as seen by a camera; false when the point is behind it.</summary>
    public bool MoveTo(Vector3 worldPoint, Camera? camera = null)
    {
        var cam = camera.IsAlive() ? camera! : Camera.Main;
        if (cam == null) return false;
        var s = cam.WorldToScreenPoint(worldPoint);
        if (s.Z <= 0f) return false;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas != null && canvas.RenderMode == RenderMode.WorldSpace)
        {
            Log.Warning($"UIParticles '{SceneObject.Name}': a world-space canvas has no screen point for a world position.", this);
            return false;
        }
        // Screen canvases keep screen pixels (bottom-left origin) as their world space.
        Transform.Position = new Vector3(s.X, s.Y, Transform.Position.Z);
        return true;
    }

    protected override void OnLateUpdate()
    {
        if (_worldAnchor.IsAlive()) MoveTo(_worldAnchor!.Position);
        var ps = System;
        var target = _attractorTarget;
        if (ps == null || !target.IsAlive() || ps.ParticleCount == 0) return;
        float dt = ps.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var goal = ToSimulation(ps, target!.Position);
        float delay = _attractorDelay;
        float arrive2 = _arriveDistance * _arriveDistance;
        int arrived = 0;
        var span = ps.MutableParticles;
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            float age = p.NormalizedAge;
            if (age < delay) continue;
            float w = delay >= 1f ? 1f : Mathx.Clamp01((age - delay) / (1f - delay));
            // The strength pulls; the share of the remaining lifetime makes sure a particle arrives before it dies.
            float pull = 1f - MathF.Exp(-_attractorStrength * (0.2f + w) * dt);
            float timed = p.RemainingLifetime > dt ? w * dt / p.RemainingLifetime : 1f;
            pull = Mathx.Clamp01(MathF.Max(pull, timed));
            p.Position = Vector3.Lerp(p.Position, goal, pull);
            p.Velocity *= 1f - pull;
            if (Vector3.DistanceSquared(p.Position, goal) <= arrive2)
            {
                p.RemainingLifetime = -1f;
                arrived++;
            }
        }
        if (arrived == 0) return;
        ps.RemoveDead();
        for (int i = 0; i < arrived; i++)
        {
            ArrivedCount++;
            try { ParticleArrived?.Invoke(this); }
            catch (Exception e) { Log.Exception(e, this); }
            _onParticleArrived?.Invoke();
        }
    }

    static Vector3 ToSimulation(ParticleSystem ps, Vector3 world) => ps.SimulationSpace switch
    {
        ParticleSimulationSpace.Local => ps.Transform.InverseTransformPoint(world),
        ParticleSimulationSpace.Custom when ps.CustomSimulationSpace.IsAlive() => ps.CustomSimulationSpace!.InverseTransformPoint(world),
        _ => world,
    };

    protected internal override void Populate(UIGeometry geometry, Rect rect, Color color)
    {
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return;
        Matrix4x4 toLocal = ps.SimulationSpace switch
        {
            ParticleSimulationSpace.Local => ps.Transform == Transform ? Matrix4x4.Identity : ps.Transform.LocalToWorldMatrix * Transform.WorldToLocalMatrix,
            ParticleSimulationSpace.Custom when ps.CustomSimulationSpace.IsAlive() => ps.CustomSimulationSpace!.LocalToWorldMatrix * Transform.WorldToLocalMatrix,
            _ => Transform.WorldToLocalMatrix,
        };
        var text = _text.IsAlive() ? _text : _text = GetComponent<ParticleText>();
        bool drawText = text != null && text.IsActiveAndEnabled && text.Text.Length > 0;
        var tex = _texture ?? ParticleSystemRenderer.DefaultMaterial.MainTexture;
        var font = drawText ? Font.Default : null;
        foreach (ref readonly var p in ps.LiveParticles)
        {
            var c = Vector3.Transform(p.Position, toLocal);
            var centre = new Vector2(c.X, c.Y);
            float size = p.GetCurrentSize(ps);
            var col = (Color)p.GetCurrentColor(ps) * color;
            if (drawText)
            {
                float h = size * text!.SizeScale;
                var tc = col * text.Color;
                float width = 0f;
                foreach (var ch in text.Text) width += font!.Advance(ch, h);
                geometry.AddText(text.Text, 0, text.Text.Length, centre + new Vector2(-width * 0.5f, -h * 0.35f), h, tc, font!, false);
                continue;
            }
            float half = size * 0.5f;
            Vector2 r = new(half, 0f), u = new(0f, half);
            if (p.Rotation3D.Z != 0f)
            {
                // Canvas y is up; positive angles turn clockwise on screen as they do for billboards.
                float a = -p.Rotation3D.Z * (MathF.PI / 180f);
                float cs = MathF.Cos(a), sn = MathF.Sin(a);
                r = new Vector2(cs, sn) * half;
                u = new Vector2(-sn, cs) * half;
            }
            geometry.AddQuad(centre - r - u, centre - r + u, centre + r + u, centre + r - u,
                new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), col, tex);
        }
    }
}

/// <summary>Counts particles arriving at a <see cref="UIParticles"/> attractor into a text ("Coins: {0}").</summary>
public sealed class ParticleArrivalCounter : Behaviour
{
    [Authored] UIParticles? _particles;
    [Authored] Text? _text;
    [Authored] string _format = "{0}";
    [Authored] int _perParticle = 1;
    [Authored] int _value;

    public int Value
    {
        get => _value;
        set { _value = value; Refresh(); }
    }

    public UIParticles? Particles
    {
        get => _particles;
        set
        {
            if (IsActiveAndEnabled && _particles.IsAlive()) _particles!.ParticleArrived -= OnArrived;
            _particles = value;
            if (IsActiveAndEnabled && _particles.IsAlive()) _particles!.ParticleArrived += OnArrived;
        }
    }

    public Text? Text { get => _text; set { _text = value; Refresh(); } }
    public string Format { get => _format; set { _format = value ?? "{0}"; Refresh(); } }

    protected override void OnEnable()
    {
        if (_particles.IsAlive()) _particles!.ParticleArrived += OnArrived;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_particles.IsAlive()) _particles!.ParticleArrived -= OnArrived;
    }

    void OnArrived(UIParticles _) => Value = _value + _perParticle;

    void Refresh()
    {
        if (!_text.IsAlive()) return;
        try { _text!.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, _format, _value); }
        catch (FormatException)
        {
            Log.Warning($"ParticleArrivalCounter '{SceneObject.Name}': format '{_format}' is not a valid number format; showing the bare number.", this);
            _format = "{0}";
            _text!.Value = _value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
