using System.Collections;
using System.Numerics;
using corvane.Core.Runtime;
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Ragdoll;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>
/// A pooled, timed explosive: once its fuse runs out it hurts every damagable thing within its radius once,
/// pushes every rigid body there once, and goes back to its pool. It blinks in the last part of its fuse. A rope
/// end can hold it like anything else (the player may tie a live grenade to a robot); its ropes are let go before
/// it returns to its pool, so nothing stays welded to a pooled body.
/// </summary>
public sealed class Grenade : PoolElementBehaviour, IRopeAgent, Income.IGrenadeAgent
{
    public delegate void GrenadeCallback(Grenade grenade);

    [Serializable]
    public struct Settings
    {
        public float ExplosionRadius;
        public float ExplosionDelay;
        public float ExplosionForce;
        public float ExplosionUpMod;
        public ForceMode ExplosionMode;

        public Settings(float radius, float delay, float force, float upMod, ForceMode mode)
        {
            ExplosionRadius = radius;
            ExplosionDelay = delay;
            ExplosionForce = force;
            ExplosionUpMod = upMod;
            ExplosionMode = mode;
        }

        /// <summary>For the content loader: authored values start from <see cref="Default"/>.</summary>
        public Settings() : this(2f, 2f, 400f, 0.5f, ForceMode.Impulse) { }

        public static Settings Default => new();
    }

    public const int ColliderBufferSize = 50;

    [Authored] Settings _settings = Settings.Default;
    [Authored] PoolObjectReference<PoolableParticle> _explosionFXPool;
    [Authored] Optional<TrailRenderer> _trail = new();
    [Authored] Renderer? _renderer;
    [Authored] int _blinkSlot = 0;
    [Authored] string _blinkColorProp = "_Color";
    [Authored] float _blinkFromTime = 0.5f;
    [Authored] Color _blinkColor = new(1f, 0f, 0f, 1f);
    [Authored] float _blinkInterval = 0.5f;

    RigidBody? _rigidbody;
    Damage _damage = Damage.Zero;
    int _blinkColorHash;
    MaterialPropertyBlock? _propertyBlock;
    Color _fillerColor = new(1f, 1f, 1f, 1f);
    CollidersIgnorer? _collidersIgnorer;
    bool _alive = true;
    bool _created;
    Routine? _fuse;
    readonly List<Rope> _ropes = new();

    static readonly Collider[] s_colliders = new Collider[ColliderBufferSize];
    static readonly HashSet<IDamagable> s_damagables = new();
    static readonly HashSet<RigidBody> s_rigidbodies = new();

    /// <summary>Raised when the grenade goes back to its pool.</summary>
    public event GrenadeCallback? ReleasedToPool;

    public Settings ExplosionSettings { get => _settings; set => _settings = value; }
    public Damage Damage => _damage;
    public bool Alive => _alive;
    public RigidBody? Rigidbody => Created()._rigidbody;
    public Renderer? Renderer { get => _renderer; set => _renderer = value; }
    public Color BlinkColor { get => _blinkColor; set => _blinkColor = value; }
    public float BlinkInterval { get => _blinkInterval; set => _blinkInterval = value; }
    public float BlinkFromTime { get => _blinkFromTime; set => _blinkFromTime = value; }
    public PoolObjectReference<PoolableParticle> ExplosionFXPool { get => _explosionFXPool; set => _explosionFXPool = value; }

    /// <summary>The colour the renderer's blink property shows now.</summary>
    public Color CurrentColor
    {
        get
        {
            Created();
            if (_renderer == null || _propertyBlock == null) return _fillerColor;
            _renderer.GetPropertyBlock(_propertyBlock, _blinkSlot);
            return _propertyBlock.HasColor(_blinkColorHash) ? _propertyBlock.GetColor(_blinkColorHash) : _fillerColor;
        }
    }

    /// <summary>The ropes holding the grenade now.</summary>
    public IReadOnlyList<Rope> Ropes => _ropes;

    public Vector3 Velocity
    {
        get => _rigidbody.IsAlive() ? _rigidbody!.Velocity : Vector3.Zero;
        set { if (_rigidbody.IsAlive()) _rigidbody!.Velocity = value; }
    }

    internal static void ResetStatics()
    {
        Array.Clear(s_colliders);
        s_damagables.Clear();
        s_rigidbodies.Clear();
    }

    protected override void OnCreate() => Created();

    // The pool hands a grenade out before its object is active: what the hooks need is found on first use.
    Grenade Created()
    {
        if (_created) return this;
        _created = true;
        _collidersIgnorer = GetComponent<CollidersIgnorer>();
        _rigidbody = GetComponent<RigidBody>();
        if (_rigidbody == null) Log.Error($"The grenade '{Name}' needs a rigid body on its object.", this);
        if (_collidersIgnorer == null) Log.Error($"The grenade '{Name}' needs a colliders ignorer on its object.", this);
        _blinkColorHash = Shader.PropertyToID(_blinkColorProp);
        _propertyBlock = new MaterialPropertyBlock();
        if (_renderer != null)
        {
            _renderer.GetPropertyBlock(_propertyBlock, _blinkSlot);
            if (_propertyBlock.HasColor(_blinkColorHash)) _fillerColor = _propertyBlock.GetColor(_blinkColorHash);
            else
            {
                var material = _blinkSlot < _renderer.SharedMaterials.Length ? _renderer.SharedMaterials[_blinkSlot] : _renderer.SharedMaterial;
                if (material != null && material.HasProperty(_blinkColorProp)) _fillerColor = material.GetColor(_blinkColorHash);
            }
        }
        return this;
    }

    /// <summary>The grenade's colliders ignore exactly these colliders (the thrower's body, say).</summary>
    public void SetCollidersIgnoreMatrix(IEnumerable<Collider?> colliders)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        Created()._collidersIgnorer?.SetCollidersIgnoreMatrix(colliders, resetPrevious: true);
    }

    public void SetDamage(Damage damage) => _damage = damage;

    /// <summary>Starts the fuse; the grenade explodes when it runs out (at once for a delay of 0).</summary>
    public void StartExplodeTimer()
    {
        Created();
        if (_fuse != null && _fuse.IsRunning) _fuse.Stop();
        _fuse = StartRoutine(Fuse());
    }

    IEnumerator Fuse()
    {
        float t = 0f, b = 0f;
        bool blink = false;
        while (true)
        {
            float delay = _settings.ExplosionDelay;
            if (t >= delay)
            {
                Explode();
                yield break;
            }
            float p = delay > 0f ? Math.Clamp(t / delay, 0f, 1f) : 0f;
            float dt = Time.DeltaTime;
            t += dt;
            b += dt;
            if (p > _blinkFromTime && b >= _blinkInterval)
            {
                SetColor(blink ? _blinkColor : _fillerColor);
                blink = !blink;
                b = _blinkInterval > 0f ? b % _blinkInterval : 0f;
            }
            yield return null;
        }
    }

    void SetColor(Color color)
    {
        if (_renderer == null || _propertyBlock == null) return;
        _renderer.GetPropertyBlock(_propertyBlock, _blinkSlot);
        _propertyBlock.SetColor(_blinkColorHash, color);
        _renderer.SetPropertyBlock(_propertyBlock, _blinkSlot);
    }

    /// <summary>
    /// Explodes now: the effect, one hit on every damagable thing in the radius and one push on every body there,
    /// then back to the pool. Nothing happens once the grenade has gone off or has been put back.
    /// </summary>
    public void Explode()
    {
        if (!_alive) return;
        _alive = false;
        var center = Transform.Position;
        PlayEffect(center);

        int count = Physics.OverlapSphereNonAlloc(center, _settings.ExplosionRadius, s_colliders);
        s_damagables.Clear();
        s_rigidbodies.Clear();
        for (int i = 0; i < count; i++)
        {
            var collider = s_colliders[i];
            s_colliders[i] = null!;
            if (!collider.IsAlive()) continue;
            var body = collider.AttachedRigidBody;
            var damagable = collider.SceneObject.GetComponentInParent<IDamagableProvider>(true)?.GetDamagable();
            if (damagable != null && s_damagables.Add(damagable))
            {
                var damage = Damage.WithPosition(_damage, center);
                // The position copy drops the carrier: set it again, so the victim knows a grenade hit it.
                damage.Agent = this;
                var result = damagable.TakeDamage(damage);
                if (!result.Successful || body == null) continue;
            }
            if (body != null && body.IsAlive() && s_rigidbodies.Add(body))
                body.AddExplosionForce(_settings.ExplosionForce, center, _settings.ExplosionRadius, _settings.ExplosionUpMod, _settings.ExplosionMode);
        }
        s_damagables.Clear();
        s_rigidbodies.Clear();

        // A grenade without a pool belongs to whoever made it (a drone), which destroys it.
        if (Pool != null) ReturnToPool();
    }

    void PlayEffect(Vector3 at)
    {
        if (_explosionFXPool.PoolAsset == null) return;
        try
        {
            var fx = _explosionFXPool.Get();
            if (fx == null) return;
            fx.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            fx.ParticleSystem?.Play();
        }
        catch (Exception e)
        {
            // A missing effect must not keep the grenade from going off.
            Log.Exception(e, this);
        }
    }

    // --- rope agent --------------------------------------------------------------------------------

    /// <summary>Rope ends on a grenade: no anchor model, a middling width, drawn right at its surface.</summary>
    public ConnectionConfig ConnectionConfig => new(false, 0.5f, 0f);

    public IRopeAgent GetRopetAgent() => this;

    /// <summary>A rope end arrived: the rope's stub is left on it and it may tumble freely from now on.</summary>
    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection)
    {
        if (rope.CurrentSkin?.SmallStaticMesh is { } stub) stub.TrySpawn(point, out _);
        if (_rigidbody.IsAlive()) _rigidbody!.Constraints = RigidBodyConstraints.None;
        if (!_ropes.Contains(rope)) _ropes.Add(rope);
    }

    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point)
    {
        // The anchor is destroyed at the end of the frame; its weld must not hold this body meanwhile.
        var weld = point.ConnectedAnchor.IsAlive() ? point.ConnectedAnchor.GetComponent<FixedJoint>() : null;
        if (weld.IsAlive() && ReferenceEquals(weld!.ConnectedBody, _rigidbody)) weld.ConnectedBody = null;
        if (!StillHeldBy(rope, point)) _ropes.Remove(rope);
    }

    // A rope with both ends on the grenade still holds it by the other end.
    bool StillHeldBy(Rope rope, in ConnectedPoint leaving)
    {
        if (rope.CurrentConnection is not { } c) return false;
        var other = ReferenceEquals(c.PointA.ConnectedAnchor, leaving.ConnectedAnchor) ? c.PointB : c.PointA;
        return ReferenceEquals(other.Agent, this) && !ReferenceEquals(other.ConnectedAnchor, leaving.ConnectedAnchor);
    }

    // --- pool hooks --------------------------------------------------------------------------------

    public override void OnGetInPool()
    {
        Created();
        _alive = true;
        if (_trail && _trail.Value != null) _trail.Value.Clear();
        SetColor(_fillerColor);
    }

    public override void OnReleaseInPool()
    {
        _alive = false;
        if (_fuse != null && _fuse.IsRunning) _fuse.Stop();
        _fuse = null;
        ReleaseRopes();
        if (_rigidbody.IsAlive())
        {
            _rigidbody!.Constraints = RigidBodyConstraints.FreezeRotation;
            _rigidbody.Velocity = Vector3.Zero;
            _rigidbody.AngularVelocity = Vector3.Zero;
        }
        _collidersIgnorer?.ResetIgnoreMatrixAndClearColliders();
        ReleasedToPool?.Invoke(this);
    }

    // Ropes first: a pooled grenade must not keep dragging what it was tied to, nor be dragged.
    void ReleaseRopes()
    {
        if (_ropes.Count == 0) return;
        var ropes = _ropes.ToArray();
        _ropes.Clear();
        foreach (var rope in ropes)
        {
            if (!rope.IsAlive() || rope.CurrentConnection == null) continue;
            try { rope.DestroyConnectionAndReturnToPool(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    protected override void OnDestroy()
    {
        ReleaseRopes();
        base.OnDestroy();
    }

    /// <summary>Draws the explosion sphere as debug lines (development builds).</summary>
    public void DrawGizmos() => DebugDraw.WireSphere(Transform.Position, _settings.ExplosionRadius, new Color(1f, 0.51f, 0f, 0.3f));
}
