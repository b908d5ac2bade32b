using System.Numerics;
using corvane.Common.Runtime;
using corvane.MVVM.Runtime;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Props;

/// <summary>
/// A crate built of fragments (the bodies of its children). Its own collision shape is the fragments' hulls, a little
/// smaller than they are drawn; every hard impact knocks the fragment nearest the contact loose, which falls away,
/// shrinks and disappears, and the shape is rebuilt from what is left. Ropes tie to it like to any object. Crates
/// left in a finished section are hidden a few seconds after it ends.
/// </summary>
public sealed class Box : Behaviour, ILevelActor, IRopeAgent
{
    public const string DeadFragmentsName = "dead_box_fragments";
    /// <summary>Seconds after its section's actors are deactivated before a crate and its loose fragments are hidden.</summary>
    public const float HideDelay = 5f;

    static readonly List<RigidBody> _rigidbodiesCache = new();
    static Transform? _deadFragmentsParent;
    static readonly List<Vector3[]> _combineInstancesCache = new();

    [Authored] ValueProvider<bool> _destructible = new(true);
    [Authored] float _minBreakVelocity = 3f;
    [Authored] float _dynamicColliderScale = 0.95f;
    [Authored] float _startInvinciblityTime = 1f;
    [Authored] float _invincibilityBetweenFragments = 0.2f;
    /// <summary>The range of seconds a loose fragment lives before it shrinks (x to y).</summary>
    [Authored] Vector2 _fragmentLifetime = new(1.5f, 2f);
    [Authored] float _fragmentRemoveDuration = 0.5f;

    MeshCollider? _meshCollider;
    // Lists rather than sets: the nearest fragment on a tie is the one met first, in the order they were gathered.
    readonly List<Fragment> _activeFragments = new();
    readonly List<Fragment> _inactiveFragments = new();
    RigidBody? _ownRigidbody;
    bool _invincible;
    float _lastFragmentDetachTime = float.MinValue;
    bool _started;

    internal static void ResetStatics()
    {
        _rigidbodiesCache.Clear();
        _deadFragmentsParent = null;
        _combineInstancesCache.Clear();
    }

    public ValueProvider<bool> Destructible { get => _destructible; set => _destructible = value; }
    public float MinBreakVelocity { get => _minBreakVelocity; set => _minBreakVelocity = value; }
    public float DynamicColliderScale { get => _dynamicColliderScale; set => _dynamicColliderScale = value; }
    public float StartInvinciblityTime { get => _startInvinciblityTime; set => _startInvinciblityTime = value; }
    public float InvincibilityBetweenFragments { get => _invincibilityBetweenFragments; set => _invincibilityBetweenFragments = value; }
    public Vector2 FragmentLifetime { get => _fragmentLifetime; set => _fragmentLifetime = value; }
    public float FragmentRemoveDuration { get => _fragmentRemoveDuration; set => _fragmentRemoveDuration = value; }

    public IReadOnlyList<Fragment> ActiveFragments => _activeFragments;
    public IReadOnlyList<Fragment> InactiveFragments => _inactiveFragments;
    public MeshCollider? MeshCollider => _meshCollider;
    public RigidBody? OwnRigidbody => _ownRigidbody;
    public bool Invincible => _invincible;

    // --- rope agent ---------------------------------------------------------------------------------

    public ConnectionConfig ConnectionConfig => new(true, 0.5f, 0f);
    public IRopeAgent GetRopetAgent() => this;
    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection) { }
    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point) { }

    // --- level actor --------------------------------------------------------------------------------

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }
    public void OnActorActivated() { }

    /// <summary>The section is over: a little later the crate and everything that broke off it are hidden.</summary>
    public void OnActorDeactivated()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        this.WaitForSeconds(HideDelay, Hide);
    }

    void Hide()
    {
        foreach (var f in _inactiveFragments)
            if (f.IsAlive()) f.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }

    // --- life ---------------------------------------------------------------------------------------

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        _invincible = true;
        this.WaitForSeconds(_startInvinciblityTime, () => _invincible = false);

        _activeFragments.Clear();
        _inactiveFragments.Clear();
        _ownRigidbody = GetComponent<RigidBody>();
        _rigidbodiesCache.Clear();
        SceneObject.GetComponentsInChildren(false, _rigidbodiesCache);
        try
        {
            foreach (var body in _rigidbodiesCache)
                if (!ReferenceEquals(body, _ownRigidbody)) _activeFragments.Add(Fragment.Attach(body, this));
        }
        finally { _rigidbodiesCache.Clear(); }

        _meshCollider = GetComponent<MeshCollider>();
        if (_meshCollider == null)
        {
            Log.Warning($"Crate '{SceneObject.Name}' has no mesh collider; one is added for its fragments.", this);
            _meshCollider = SceneObject.AddComponent<MeshCollider>();
        }
        UpdateCollisionMesh();
    }

    /// <summary>
    /// The collision shape from the fragments still attached: one hull per sub-mesh of each, placed as the fragment
    /// sits in the crate and scaled by <see cref="DynamicColliderScale"/> about its pivot. No fragment left, no shape.
    /// </summary>
    public void UpdateCollisionMesh()
    {
        var collider = _meshCollider;
        if (collider == null) return;
        _combineInstancesCache.Clear();
        try
        {
            foreach (var f in _activeFragments)
                f.AddHulls(_dynamicColliderScale, _combineInstancesCache);
            if (_combineInstancesCache.Count == 0)
            {
                collider.ClearHulls();
                collider.Enabled = false;
                return;
            }
            collider.SetHulls(_combineInstancesCache);
            collider.Enabled = true;
        }
        finally { _combineInstancesCache.Clear(); }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!_destructible.Value || _activeFragments.Count == 0 || _invincible) return;
        if (collision.RelativeVelocity.Length() < _minBreakVelocity) return;
        float now = Time.CurrentTime;
        if (now - _lastFragmentDetachTime < _invincibilityBetweenFragments) return;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Transform.Position;
        var nearest = Nearest(point);
        if (nearest != null && UnregisterFragment(nearest)) _lastFragmentDetachTime = now;
    }

    Fragment? Nearest(Vector3 point)
    {
        Fragment? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var f in _activeFragments)
        {
            if (!f.IsAlive()) continue;
            float d = Vector3.DistanceSquared(f.Transform.Position, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = f;
            }
        }
        return best;
    }

    /// <summary>Knocks a fragment loose: it falls away under the shared "dead_box_fragments" object; false when it was not attached.</summary>
    public bool UnregisterFragment(Fragment fragment)
    {
        if (fragment == null || !_activeFragments.Remove(fragment)) return false;
        _inactiveFragments.Add(fragment);
        fragment.Transform.SetParent(DeadFragmentsParent(), true);
        float lifetime = EngineRandom.Range(_fragmentLifetime.X, _fragmentLifetime.Y);
        fragment.Detach(lifetime, _fragmentRemoveDuration);
        UpdateCollisionMesh();
        return true;
    }

    Transform DeadFragmentsParent()
    {
        if (!_deadFragmentsParent.IsAlive() || _deadFragmentsParent!.SceneObject.Scene == null)
        {
            var o = new SceneObject(DeadFragmentsName);
            _deadFragmentsParent = o.Transform;
        }
        var scene = SceneObject.Scene;
        var parent = _deadFragmentsParent!.SceneObject;
        if (scene != null && scene.IsValid && !ReferenceEquals(parent.Scene, scene)) Tetherfall.Engine.Scenes.Scenes.MoveObjectToScene(parent, scene);
        return _deadFragmentsParent;
    }

    public override string ToString() => $"{SceneObject?.Name} ({nameof(Box)})";

    /// <summary>
    /// One piece of a crate: while attached its body is carried by the crate (kinematic, its collider off) and only the
    /// crate's combined shape collides; knocked loose it falls on its own, then shrinks away.
    /// </summary>
    public sealed class Fragment : Behaviour
    {
        public const float HiddenScale = 0.001f;

        RigidBody? _rigidbody;
        Collider? _collider;
        MeshFilter? _meshFilter;
        bool _detached;
        TweenHandle _removeTween = TweenHandle.Empty;
        // The fragment's hulls in the crate's space at scale 1, one per sub-mesh; worked out once, as the fragment
        // never moves within its crate.
        Vector3[][]? _hulls;
        float _hullsScale = float.NaN;

        public RigidBody? Rigidbody => _rigidbody;
        public Collider? Collider => _collider;
        public MeshFilter? MeshFilter => _meshFilter;
        public bool Detached => _detached;
        public Box? Owner { get; private set; }

        /// <summary>Adds a fragment to the body's object, for the given crate.</summary>
        public static Fragment Attach(RigidBody fragment, Box owner)
        {
            ArgumentNullException.ThrowIfNull(fragment);
            var f = fragment.SceneObject.GetComponent<Fragment>() ?? fragment.SceneObject.AddComponent<Fragment>();
            f.Owner = owner;
            f.Take();
            return f;
        }

        protected override void OnCreate() => Take();

        void Take()
        {
            if (_detached) return;
            _rigidbody = GetComponent<RigidBody>();
            _meshFilter = GetComponent<MeshFilter>();
            _collider = GetComponent<Collider>();
            if (_rigidbody != null) _rigidbody.IsKinematic = true;
            if (_collider != null) _collider.Enabled = false;
        }

        /// <summary>Adds this fragment's hulls, scaled about its pivot, in its parent's space.</summary>
        internal void AddHulls(float scale, List<Vector3[]> into)
        {
            if (_hulls == null || _hullsScale != scale) BuildHulls(scale);
            foreach (var h in _hulls!) into.Add(h);
        }

        void BuildHulls(float scale)
        {
            _hullsScale = scale;
            var mesh = _meshFilter?.SharedMesh;
            if (mesh == null || mesh.VertexCount == 0)
            {
                _hulls = [];
                return;
            }
            var t = Transform;
            var placement = Matrix4x4.CreateScale(t.LocalScale * scale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            var vertices = mesh.Vertices;
            int subMeshes = Math.Max(1, mesh.SubMeshCount);
            var hulls = new List<Vector3[]>(subMeshes);
            for (int s = 0; s < subMeshes; s++)
            {
                var used = new HashSet<int>();
                foreach (int i in mesh.SubMeshCount > 0 ? mesh.GetTriangles(s) : mesh.Triangles) used.Add(i);
                if (used.Count == 0) continue;
                var points = new Vector3[used.Count];
                int k = 0;
                foreach (int i in used) points[k++] = Vector3.Transform(vertices[i], placement);
                hulls.Add(points);
            }
            _hulls = hulls.ToArray();
        }

        /// <summary>Frees the fragment (once): it falls and collides on its own, and after <paramref name="lifetime"/> seconds shrinks away over <paramref name="removeDuration"/>.</summary>
        public void Detach(float lifetime, float removeDuration)
        {
            if (_detached) return;
            _detached = true;
            if (_rigidbody != null)
            {
                _rigidbody.IsKinematic = false;
                _rigidbody.WakeUp();
            }
            if (_collider != null) _collider.Enabled = true;
            var data = new BaseTweenData
            {
                delay = lifetime,
                duration = removeDuration,
                ease = new EaseAggregator(Easing.Back.In),
                maxLoopsCount = 1,
                loopType = LoopType.None,
            };
            _removeTween = Tween.Create(data)
                .AddModule(ScaleModule.Get(Transform, new Vector3(HiddenScale)))
                .AddOnComplete(() =>
                {
                    if (this.IsAlive()) SceneObject.SetActive(false);
                });
            _removeTween.Push(UpdateType.Update);
        }

        protected override void OnDestroy() => _removeTween.StopIfAlive(false);
    }
}
