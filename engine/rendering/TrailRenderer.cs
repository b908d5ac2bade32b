using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Rendering;

/// <summary>
/// A fading line behind a moving object: it records where its object has been (a point whenever it has moved
/// <see cref="MinVertexDistance"/> since the last one), forgets points older than <see cref="Time"/> seconds, and
/// hands them, newest first, to the <see cref="LineRenderer"/> on its object (added when there is none), which draws
/// them in world space. Pooled objects call <see cref="Clear"/> when they come back, so no line joins the old place
/// to the new one. Allocates nothing once made.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    [Authored] float _time = 0.35f;
    [Authored] float _minVertexDistance = 0.05f;
    [Authored] int _maxPoints = 48;
    [Authored] bool _emitting = true;

    LineRenderer? _line;
    Vector3[] _points = [];
    float[] _stamps = [];
    Vector3[] _drawn = [];
    int _head, _count;

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Time { get => _time; set => _time = MathF.Max(0f, value); }
    public float MinVertexDistance { get => _minVertexDistance; set => _minVertexDistance = MathF.Max(0f, value); }
    /// <summary>While off, no points are added; the old ones still fade.</summary>
    public bool Emitting { get => _emitting; set => _emitting = value; }
    /// <summary>The points held now.</summary>
    public int PositionCount => _count;
    public LineRenderer? Line => _line;

    protected override void OnCreate()
    {
        _line = GetComponent<LineRenderer>() ?? SceneObject.AddComponent<LineRenderer>();
        _line.UseWorldSpace = true;
        int n = Math.Max(2, _maxPoints);
        _points = new Vector3[n];
        _stamps = new float[n];
        _drawn = new Vector3[n];
        Clear();
    }

    /// <summary>Forgets every point: the trail starts again from where its object is now.</summary>
    public void Clear()
    {
        _head = 0;
        _count = 0;
        if (_line == null) return;
        Array.Fill(_drawn, Transform.Position);
        _line.SetPositions(_drawn);
    }

    /// <summary>The point <paramref name="index"/> places back from the newest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_head - 1 - index + _points.Length * 2) % _points.Length];
    }

    protected override void OnLateUpdate()
    {
        if (_points.Length == 0) return;
        float now = (float)Tetherfall.Engine.Time.CurrentTime;
        // Points drop off the old end once their time is up.
        while (_count > 0 && now - _stamps[(_head - _count + _points.Length) % _points.Length] > _time) _count--;
        var position = Transform.Position;
        if (_emitting && (_count == 0 || Vector3.DistanceSquared(GetPosition(0), position) >= _minVertexDistance * _minVertexDistance))
        {
            _points[_head] = position;
            _stamps[_head] = now;
            _head = (_head + 1) % _points.Length;
            if (_count < _points.Length) _count++;
        }
        if (_line == null) return;
        // The newest end sits on the object itself, also between recorded points; the unused tail repeats the
        // oldest point (segments of no length draw nothing), so the line keeps one size and nothing is allocated.
        var last = position;
        for (int i = 0; i < _drawn.Length; i++)
        {
            if (i > 0 && i < _count) last = GetPosition(i);
            _drawn[i] = last;
        }
        _line.SetPositions(_drawn);
    }
}
