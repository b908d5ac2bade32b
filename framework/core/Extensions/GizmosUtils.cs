using System.Numerics;
using corvane.Core.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Rendering;

namespace corvane.Common.Runtime;

/// <summary>Where debug shapes go; by default the engine's debug lines (development builds).</summary>
public interface IGizmoDrawer
{
    Color Color { get; set; }
    void DrawLine(Vector3 from, Vector3 to);
    void DrawSphere(Vector3 center, float radius);
}

/// <summary>Debug drawing of lines, spheres, sampled paths and parabolas. A given colour becomes the drawing colour first.</summary>
public static class GizmosUtils
{
    public static IGizmoDrawer? Drawer { get; set; } = new DebugLines();

    /// <summary>Draws with the engine's debug lines for one frame.</summary>
    public sealed class DebugLines : IGizmoDrawer
    {
        public Color Color { get; set; } = Color.White;
        public void DrawLine(Vector3 from, Vector3 to) => DebugDraw.Line(from, to, Color);
        public void DrawSphere(Vector3 center, float radius) => DebugDraw.WireSphere(center, radius, Color);
    }

    static void SetColor(Color? c)
    {
        if (c.HasValue && Drawer != null) Drawer.Color = c.Value;
    }

    public static void DrawLine(Vector3 from, Vector3 to, Color? c = null)
    {
        SetColor(c);
        Drawer?.DrawLine(from, to);
    }

    public static void DrawSphere(Vector3 center, float r, Color? c = null)
    {
        SetColor(c);
        Drawer?.DrawSphere(center, r);
    }

    /// <summary>Lines between positionFunc(i / n) and positionFunc((i + 1) / n); foreachPoint gets each line's start.</summary>
    public static void DrawPath(Func<float, Vector3> positionFunc, int segmentsCount, Action<Vector3>? foreachPoint = null, Color? c = null)
    {
        SetColor(c);
        for (int i = 0; i < segmentsCount; i++)
        {
            var from = positionFunc((float)i / segmentsCount);
            var to = positionFunc((float)(i + 1) / segmentsCount);
            Drawer?.DrawLine(from, to);
            foreachPoint?.Invoke(from);
        }
    }

    /// <summary>Lines between consecutive points; foreachPoint gets every point, the last one included.</summary>
    public static void DrawPath(IReadOnlyList<Vector3> path, Action<Vector3>? foreachPoint = null, Color? c = null)
    {
        SetColor(c);
        for (int i = 0; i < path.Count; i++)
        {
            if (i + 1 < path.Count) Drawer?.DrawLine(path[i], path[i + 1]);
            foreachPoint?.Invoke(path[i]);
        }
    }

    public static void DrawParabola(Vector3 from, Vector3 topPoint, Vector3 to, int segmentsCount, Action<Vector3>? foreachPoint = null, Color? c = null) =>
        DrawPath(t => from.Parabola(topPoint, to, t), segmentsCount, foreachPoint, c);
}
