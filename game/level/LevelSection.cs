using System.Numerics;
using Game.Scripts.Runtime.Enemies;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Level;

/// <summary>
/// One section of a level: a box-shaped trigger volume, the enemies and hostages placed under it, and the level
/// actors standing inside it. At most one section in the game is active (<see cref="ActiveSection"/>); the sections
/// manager activates and deactivates sections and their actors, and the section's transition leads to the next.
/// An actor with several colliders is inside while any of them is.
/// </summary>
[ExecutionOrder(-300)]
public partial class LevelSection : Behaviour
{
    public delegate void SectionCallback(LevelSection section);

    /// <summary>What <see cref="AdjustCollider"/> fits the volume to.</summary>
    public enum BoundsDetectionMode { Colliders = 0, Renderers = 1 }

    public event SectionCallback? SectionActivated;
    public event SectionCallback? SectionDeactivated;
    public static event SectionCallback? sSectionActivated;
    public static event SectionCallback? sSectionDeactivated;

    [Authored] bool _startSection;
    [Authored] Transform? _playerStandPoint;

    readonly HashSet<Enemy> _enemies = new();
    readonly HashSet<ILevelHostage> _hostages = new();
    SectionTransition? _transition;
    BoxCollider? _collider;
    readonly HashSet<ILevelActor> _currentActors = new();
    // The actor's colliders inside the volume: it leaves when the last of them has left.
    readonly Dictionary<ILevelActor, List<Collider>> _actorColliders = new();

    static LevelSection? s_activeSection;
    static readonly List<LevelSection> s_enabled = new();
    static readonly List<ILevelActor> _actorsCache = new();
    static readonly List<ILevelActor> s_notifyCache = new();
    static readonly Stack<List<Collider>> s_colliderLists = new();

    internal static void ResetStatics()
    {
        s_activeSection = null;
        s_enabled.Clear();
        sSectionActivated = sSectionDeactivated = null;
        _actorsCache.Clear();
        s_notifyCache.Clear();
    }

    /// <summary>The active section; a destroyed one (its level scene is gone) reads as none.</summary>
    public static LevelSection? ActiveSection
    {
        get => s_activeSection.IsAlive() ? s_activeSection : null;
        set => s_activeSection = value;
    }

    /// <summary>The active section's enemies; none while no section is active (between sections, between levels).</summary>
    public static IReadOnlyCollection<Enemy> ActiveEnemies => ActiveSection?.Enemies ?? (IReadOnlyCollection<Enemy>)Array.Empty<Enemy>();

    /// <summary>The sections enabled in the loaded scenes, in the order they were switched on.</summary>
    public static IReadOnlyList<LevelSection> AllEnabled => s_enabled;

    public IReadOnlyCollection<ILevelActor> CurrentActors => _currentActors;
    public bool Active => ReferenceEquals(ActiveSection, this);
    public Bounds Bounds => _collider.IsAlive() ? _collider!.Bounds : new Bounds(Transform.Position, Vector3.Zero);

    public SectionTransition? Transition
    {
        get
        {
            if (!_transition.IsAlive()) _transition = GetComponent<SectionTransition>();
            return _transition;
        }
    }

    public bool StartSection { get => _startSection; set => _startSection = value; }
    public Transform? PlayerStandPoint { get => _playerStandPoint.IsAlive() ? _playerStandPoint : null; set => _playerStandPoint = value; }
    public IReadOnlyCollection<Enemy> Enemies => _enemies;
    public IReadOnlyCollection<ILevelHostage> Hostages => _hostages;

    protected override void OnCreate()
    {
        _currentActors.Clear();
        var body = GetComponent<RigidBody>();
        if (body == null)
        {
            Log.Warning($"Section '{SceneObject.Name}' has no rigid body; a kinematic one is added.", this);
            body = SceneObject.AddComponent<RigidBody>();
        }
        body.UseGravity = false;
        body.IsKinematic = true;
        _collider = GetComponent<BoxCollider>();
        if (_collider == null)
        {
            Log.Warning($"Section '{SceneObject.Name}' has no box collider for its volume; a unit box is added.", this);
            _collider = SceneObject.AddComponent<BoxCollider>();
        }
        _collider.IsTrigger = true;
        _enemies.Clear();
        foreach (var e in GetComponentsInChildren<Enemy>(false)) _enemies.Add(e);
        _hostages.Clear();
        foreach (var h in GetComponentsInChildren<ILevelHostage>(false)) _hostages.Add(h);
    }

    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (ReferenceEquals(other, _collider)) return;
        _actorsCache.Clear();
        other.SceneObject.GetComponentsInParent(false, _actorsCache);
        s_notifyCache.Clear();
        foreach (var actor in _actorsCache)
        {
            if (!_actorColliders.TryGetValue(actor, out var colliders))
            {
                colliders = s_colliderLists.Count > 0 ? s_colliderLists.Pop() : new List<Collider>(4);
                _actorColliders.Add(actor, colliders);
            }
            if (colliders.Contains(other)) continue;
            colliders.Add(other);
            if (_currentActors.Add(actor)) s_notifyCache.Add(actor);
        }
        _actorsCache.Clear();
        foreach (var actor in s_notifyCache) Notify(actor, enter: true);
        s_notifyCache.Clear();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_actorColliders.Count == 0) return;
        // The actors this collider counted for, wherever it hangs now (a limb torn off leaves its character).
        _actorsCache.Clear();
        foreach (var (actor, colliders) in _actorColliders)
        {
            if (!colliders.Remove(other)) continue;
            // Colliders destroyed or switched off inside the volume never report their exit.
            colliders.RemoveAll(static c => !c.IsAlive() || !c.IsActiveAndEnabled);
            if (colliders.Count == 0) _actorsCache.Add(actor);
        }
        s_notifyCache.Clear();
        foreach (var actor in _actorsCache)
        {
            s_colliderLists.Push(_actorColliders[actor]);
            _actorColliders.Remove(actor);
            if (_currentActors.Remove(actor)) s_notifyCache.Add(actor);
        }
        _actorsCache.Clear();
        foreach (var actor in s_notifyCache) Notify(actor, enter: false);
        s_notifyCache.Clear();
    }

    void Notify(ILevelActor actor, bool enter)
    {
        if (actor is EngineObject o && !o.IsAlive()) return;
        try
        {
            if (enter) actor.OnSectionEnter(this);
            else actor.OnSectionExit(this);
        }
        catch (Exception e) { Log.Exception(e, actor as EngineObject); }
    }

    /// <summary>Makes this the active section; nothing happens while it or another section is active.</summary>
    public void Activate()
    {
        if (ActiveSection != null) return;
        ActiveSection = this;
        SectionActivated?.Invoke(this);
        sSectionActivated?.Invoke(this);
    }

    /// <summary>Ends this section's activity; nothing happens unless it is the active one.</summary>
    public void Deactivate()
    {
        if (!Active) return;
        ActiveSection = null;
        SectionDeactivated?.Invoke(this);
        sSectionDeactivated?.Invoke(this);
    }

    public void ActivateActors() => ForEachActor(static a => a.OnActorActivated());

    public void DeactivateActors() => ForEachActor(static a => a.OnActorDeactivated());

    void ForEachActor(Action<ILevelActor> call)
    {
        // A snapshot: an actor may move, spawn or destroy others while it is told.
        var snapshot = new List<ILevelActor>(_currentActors);
        foreach (var actor in snapshot)
        {
            if (actor is EngineObject o && !o.IsAlive()) continue;
            try { call(actor); }
            catch (Exception e) { Log.Exception(e, actor as EngineObject); }
        }
    }

    /// <summary>Puts the transform at the stand point: position, then rotation.</summary>
    public void SetTransformToStartPoint(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var point = PlayerStandPoint;
        if (point == null)
        {
            Log.Error($"Section '{SceneObject.Name}' has no player stand point.", this);
            return;
        }
        t.Position = point.Position;
        t.Rotation = point.Rotation;
    }

    /// <summary>Fits the volume to the section's content (its colliders or its renderers). An authoring tool.</summary>
    public void AdjustCollider(BoundsDetectionMode mode)
    {
        if (mode != BoundsDetectionMode.Colliders && mode != BoundsDetectionMode.Renderers)
            throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        var box = _collider.IsAlive() ? _collider! : GetComponent<BoxCollider>();
        if (box == null) return;
        var rotation = Transform.Rotation;
        Transform.Rotation = Quaternion.Identity;
        try
        {
            SceneObject.SetActive(false);
            SceneObject.SetActive(true);
            var sources = new List<Bounds>();
            if (mode == BoundsDetectionMode.Colliders)
            {
                foreach (var c in GetComponentsInChildren<Collider>(false))
                    if (!ReferenceEquals(c, box)) sources.Add(c.Bounds);
            }
            else
            {
                foreach (var r in GetComponentsInChildren<Renderer>(false)) sources.Add(r.Bounds);
            }
            var b = CalculateBounds(sources);
            box.Size = b.Size;
            box.Center = Transform.InverseTransformPoint(b.Center);
        }
        finally { Transform.Rotation = rotation; }
    }

    /// <summary>Bounds at the section's position, of no size, grown to enclose each given bounds in turn.</summary>
    public Bounds CalculateBounds(IEnumerable<Bounds> bounds)
    {
        var result = new Bounds(Transform.Position, Vector3.Zero);
        foreach (var b in bounds) result.Encapsulate(b);
        return result;
    }

    public override string ToString() => $"{SceneObject?.Name} ({nameof(LevelSection)})";
}
