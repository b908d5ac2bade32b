using System.Collections;
using System.Numerics;
using corvane.Pooling.Runtime;
using corvane.Tweening.Runtime;
using GantrelSDK;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.TryWeapon;

/// <summary>
/// The try-weapon carousel: the cards stand on an ellipse, larger, higher and brighter toward the front. A spin
/// turns it for a random time, on unscaled time so it runs while game time stands still, then settles the short
/// way so the front card stands exactly in front.
/// </summary>
public sealed class ItemsCaroussel : Behaviour
{
    /// <summary>Orders cards back to front: the larger local z first. Equal depths never count as equal, so a sorted set keeps both.</summary>
    public sealed class ZPositionComparer : IComparer<CarousselElement>
    {
        public int Compare(CarousselElement? x, CarousselElement? y)
        {
            float zx = x?.Transform.LocalPosition.Z ?? float.NegativeInfinity;
            float zy = y?.Transform.LocalPosition.Z ?? float.NegativeInfinity;
            return zx > zy ? -1 : 1;
        }
    }

    public delegate void RotationEndedCallback(CarousselElement front);

    [Authored] CarousselElement? _elementTemplate = null;
    [Authored] RectTransform? _elementsParent = null;
    [Authored] AnimationCurve _angularSpeedCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Authored] float _angularSpeed = 30f;
    [Authored] Vector2 _durationRange = new(2f, 4f);
    [Authored] Vector2 _elementsScaleRange = new(0.3f, 1f);
    [Authored] Vector2 _yOffsetRange = new(300f, 0f);
    [Authored] float _spinUpTime = 0.5f;
    [Authored] Vector2 _radiusRange = new(400f, 600f);
    [Authored] TweenRunnerBase? _dingleThingyTweenRunner = null;

    TryWeaponMenu? _menu;
    ComponentRecordPool<CarousselElement>? _pool;
    Routine? _rotationRoutine;

    static SortedSet<CarousselElement>? s_zOrderCache;
    static SortedSet<CarousselElement> ZOrderCache => s_zOrderCache ??= new SortedSet<CarousselElement>(new ZPositionComparer());

    public event RotationEndedCallback? RotationEnded;

    /// <summary>The active cards, in the order they were dealt.</summary>
    public IReadOnlyList<CarousselElement> Elements => _pool?.ActiveElements ?? (IReadOnlyList<CarousselElement>)Array.Empty<CarousselElement>();

    public bool IsRotating => _rotationRoutine != null;
    public TryWeaponMenu? Menu => _menu;

    /// <summary>The seconds the last spin was drawn to last (before settling).</summary>
    public float LastSpinDuration { get; private set; }

    /// <summary>The rotation offset the cards were last placed at.</summary>
    public float CurrentAngle { get; private set; }

    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = value; }
    public Vector2 DurationRange { get => _durationRange; set => _durationRange = value; }
    public float SpinUpTime { get => _spinUpTime; set => _spinUpTime = value; }
    public Vector2 RadiusRange { get => _radiusRange; set => _radiusRange = value; }

    /// <summary>a·b ÷ √((b·cos θ)² + (a·sin θ)²): the first radius at 0° and 180°, the second at ±90°.</summary>
    public static float GetEllipseRadiusAtAngle(float semiMajorAxis, float semiMinorAxis, float angle)
    {
        float a = angle * Quat.Deg2Rad;
        float c = semiMinorAxis * MathF.Cos(a), s = semiMajorAxis * MathF.Sin(a);
        return semiMajorAxis * semiMinorAxis / MathF.Sqrt(c * c + s * s);
    }

    public void Init(TryWeaponMenu menu)
    {
        _menu = menu;
        if (_elementTemplate == null)
        {
            Log.Error($"The carousel '{SceneObject.Name}' has no card template.", this);
            return;
        }
        _pool ??= new ComponentRecordPool<CarousselElement>(_elementTemplate, Transform);
        if (!_elementsParent.IsAlive()) return;
        // Cards authored under the frame (a layout preview) go to the pool and are dealt again like the others.
        foreach (var card in _elementsParent!.SceneObject.GetComponentsInChildren<CarousselElement>(true))
            if (!Elements.Contains(card)) _pool.Release(card);
    }

    protected override void OnEnable() => StopRotation();

    protected override void OnDestroy() => _pool?.ReleaseAll();

    /// <summary>Deals the menu's weapons face down and places them with the first in front.</summary>
    public void SetupItems()
    {
        if (_pool == null || _menu == null) return;
        _pool.ReleaseAll();
        foreach (var item in _menu.GetItems())
        {
            var card = _pool.Get();
            card.Transform.SetParent(_elementsParent.IsAlive() ? _elementsParent : Transform, false);
            card.SetItem(item);
            card.SetOpenState(false);
        }
        PlaceElements(0f, out _);
    }

    public void RevealItems()
    {
        foreach (var card in Elements) card.SetOpenState(true);
    }

    public void StartRotation()
    {
        if (_rotationRoutine != null) throw new InvalidOperationException("Rotation routine already running");
        _rotationRoutine = StartRoutine(RotationRoutine());
    }

    public void StopRotation()
    {
        if (_rotationRoutine == null) return;
        StopRoutine(_rotationRoutine);
        _rotationRoutine = null;
    }

    /// <summary>Where a card at angle θ stands: its local position, its scale and how much it faces the front (1 in front, 0 behind).</summary>
    public (Vector3 position, float scale, float facing) GetPlacement(float angle)
    {
        var frame = _elementsParent.IsAlive() ? (Transform)_elementsParent! : Transform;
        var up = frame.Up;
        var d = -frame.Forward;
        var rotation = Quat.AngleAxis(angle, up);
        float facing = (Vector3.Dot(Vector3.Transform(d, rotation), d) + 1f) * 0.5f;
        float radius = GetEllipseRadiusAtAngle(_radiusRange.X, _radiusRange.Y, angle);
        var position = Vector3.Transform(radius * d, rotation);
        position.Y += Lerp(_yOffsetRange.X, _yOffsetRange.Y, facing);
        return (position, Lerp(_elementsScaleRange.X, _elementsScaleRange.Y, facing), facing);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Places the cards at a rotation offset; returns the front card (the earlier one on a tie).</summary>
    public CarousselElement? PlaceElements(float offset, out int frontIndex)
    {
        CurrentAngle = offset;
        var cache = ZOrderCache;
        cache.Clear();
        var cards = Elements;
        int n = cards.Count;
        frontIndex = -1;
        CarousselElement? front = null;
        float best = -1f;
        for (int i = 0; i < n; i++)
        {
            var card = cards[i];
            float angle = 360f / n * i + offset;
            var (position, scale, facing) = GetPlacement(angle);
            card.Transform.LocalPosition = position;
            card.Transform.LocalScale = new Vector3(scale, scale, scale);
            card.SetHighligthState(false);
            cache.Add(card);
            if (facing > best || front == null)
            {
                front = card;
                frontIndex = i;
                best = facing;
            }
        }
        front?.SetHighligthState(true);
        // Cards nearer the front are drawn later, on top.
        int index = 0;
        foreach (var card in cache) card.Transform.SetSiblingIndex(index++);
        cache.Clear();
        return front;
    }

    IEnumerator RotationRoutine()
    {
        // The spin is for the player to see: it begins once a video advertisement has gone.
        while (Gantrel.IsVideoAdsShowing) yield return null;
        yield return Wait.EndOfFrame;

        float duration = EngineRandom.Range(_durationRange.X, _durationRange.Y);
        LastSpinDuration = duration;
        float t = 0f, angle = 0f;
        CarousselElement? front = null;
        int frontIndex = 0;
        while (t <= duration)
        {
            float dt = Time.UnscaledDeltaTime;
            t += dt;
            float p = duration > 0f ? Math.Clamp(t / duration, 0f, 1f) : 0f;
            float speed = _angularSpeedCurve == null || _angularSpeedCurve.Length == 0 ? 1f : _angularSpeedCurve.Evaluate(p);
            angle = (angle + dt * _angularSpeed * speed) % 360f;
            var current = PlaceElements(angle, out int index);
            if (!ReferenceEquals(current, front))
            {
                front = current;
                frontIndex = index;
                if (_dingleThingyTweenRunner.IsAlive()) _dingleThingyTweenRunner!.Run();
            }
            if (t > duration) break;
            yield return null;
        }

        int n = Elements.Count;
        if (n > 0)
        {
            float start = angle;
            float target = 360f - 360f / n * Math.Max(frontIndex, 0);
            float delta = ShortestTurn(start, target);
            float settle = _spinUpTime;
            t = 0f;
            while (t <= settle)
            {
                yield return null;
                t += Time.UnscaledDeltaTime;
                float p = settle > 0f ? Math.Clamp(t / settle, 0f, 1f) : 1f;
                PlaceElements(start + p * delta, out _);
            }
        }

        _rotationRoutine = null;
        if (front.IsAlive()) RotationEnded?.Invoke(front!);
    }

    /// <summary>The turn from <paramref name="start"/> to <paramref name="target"/> the short way, in −180..180.</summary>
    public static float ShortestTurn(float start, float target)
    {
        float delta = (target - start) % 360f;
        if (delta < 0f) delta += 360f;
        return delta > 180f ? delta - 360f : delta;
    }
}
