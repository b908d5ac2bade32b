using System.Numerics;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Tetherfall.Engine.Extras;

/// <summary>
/// A band of light swept across its rect (put it on, or stretched over, the image to shine): at location 0 the band
/// waits just left of the rect, at 1 just right of it. The band leans by an angle and fades at its edges; it is
/// clipped to the rect. The colour's alpha is the band's strength.
/// </summary>
public sealed class UIShine : Graphic
{
    [Authored] float _location;
    /// <summary>Band width as a share of the rect's width.</summary>
    [Authored] float _width = 0.25f;
    /// <summary>Lean of the band from the vertical, in degrees.</summary>
    [Authored] float _angle = 20f;
    /// <summary>Share of the band (0..1) that fades out towards its edges.</summary>
    [Authored] float _softness = 0.6f;
    /// <summary>When above zero the band sweeps by itself: seconds per sweep, then <see cref="_pause"/> seconds of rest.</summary>
    [Authored] float _sweepDuration;
    [Authored] float _pause = 1f;
    [Authored] bool _unscaledTime = true;

    float _clock;
    const int Strips = 6;

    public UIShine()
    {
        RaycastTarget = false;
        _color = new Color(1f, 1f, 1f, 0.55f);
    }

    /// <summary>Where the band is: 0 before the rect, 1 past it (clamped).</summary>
    public float Location { get => _location; set => _location = Mathx.Clamp01(float.IsFinite(value) ? value : 0f); }
    public float Width { get => _width; set => _width = MathF.Max(0f, value); }
    public float Angle { get => _angle; set => _angle = Math.Clamp(value, -80f, 80f); }
    public float Softness { get => _softness; set => _softness = Mathx.Clamp01(value); }
    public float SweepDuration { get => _sweepDuration; set => _sweepDuration = MathF.Max(0f, value); }
    public float Pause { get => _pause; set => _pause = MathF.Max(0f, value); }

    protected override void OnUpdate()
    {
        if (_sweepDuration <= 0f) return;
        _clock += _unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float cycle = _sweepDuration + _pause;
        float t = Mathx.Repeat(_clock, cycle);
        Location = t / _sweepDuration;
    }

    /// <summary>The band's centre x at the bottom and top of a rect, for the current location.</summary>
    internal static (float bottom, float top, float half) Band(Rect rect, float location, float width, float angle)
    {
        float w = rect.Width * width;
        float lean = MathF.Tan(angle * (MathF.PI / 180f)) * rect.Height;
        // The band's whole footprint (width plus lean) starts left of the rect and ends right of it.
        float span = w + MathF.Abs(lean);
        float centre = rect.XMin - span * 0.5f + (rect.Width + span) * location;
        return (centre - lean * 0.5f, centre + lean * 0.5f, w * 0.5f);
    }

    protected internal override void Populate(UIGeometry geometry, Rect rect, Color color)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || _width <= 0f || color.A <= 0f) return;
        var (bottom, top, half) = Band(rect, _location, _width, _angle);
        float soft = _softness;
        for (int s = 0; s < Strips; s++)
        {
            // Strips across the band; their alpha rises to the middle over the soft share.
            float a0 = -1f + 2f * s / Strips, a1 = -1f + 2f * (s + 1) / Strips;
            float mid = MathF.Abs((a0 + a1) * 0.5f);
            float alpha = soft <= 0f ? 1f : Mathx.Clamp01((1f - mid) / soft);
            alpha = alpha * alpha * (3f - 2f * alpha);
            if (alpha <= 0.01f) continue;
            AddClipped(geometry, rect, bottom + a0 * half, bottom + a1 * half, top + a0 * half, top + a1 * half, color.WithAlpha(color.A * alpha));
        }
    }

    /// <summary>The quad between x0..x1 at the bottom and x2..x3 at the top, clipped to the rect's left and right.</summary>
    static void AddClipped(UIGeometry g, Rect r, float bx0, float bx1, float tx0, float tx1, Color color)
    {
        Span<Vector2> poly = stackalloc Vector2[8];
        Span<Vector2> tmp = stackalloc Vector2[8];
        poly[0] = new(bx0, r.YMin); poly[1] = new(tx0, r.YMax); poly[2] = new(tx1, r.YMax); poly[3] = new(bx1, r.YMin);
        int n = ClipX(poly, 4, tmp, r.XMin, true);
        n = ClipX(tmp, n, poly, r.XMax, false);
        if (n < 3) return;
        for (int i = 1; i + 1 < n; i++)
            g.AddQuad(poly[0], poly[i], poly[i + 1], poly[i + 1], Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, color, null);
    }

    static int ClipX(ReadOnlySpan<Vector2> src, int n, Span<Vector2> dst, float x, bool keepRight)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            bool ina = keepRight ? a.X >= x : a.X <= x;
            bool inb = keepRight ? b.X >= x : b.X <= x;
            if (ina) dst[m++] = a;
            if (ina != inb && m < dst.Length)
            {
                float t = (x - a.X) / (b.X - a.X);
                dst[m++] = new Vector2(x, a.Y + (b.Y - a.Y) * t);
            }
        }
        return m;
    }
}
