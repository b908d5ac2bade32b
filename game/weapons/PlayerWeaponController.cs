using System.Numerics;
using corvane.Common.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Weapons;

/// <summary>
/// The player's shooting: mounts the hand and the rope gun, shoots when the finger leaves the aim panel, keeps the
/// player's ropes (dropping the oldest when there are too many), the gun's clip indicator and the hand's walk flag.
/// </summary>
public sealed class PlayerWeaponController : CharacterModule, IPlayerWeaponController
{
    public const string NoGunMessage = "Weapon {0} spawned as Gun but don't have {1} attached to it!";
    public const string NoHandMessage = "Player has no current hand, instantiating default";

    [Authored] int _maxRopesAtTheTime = 5;
    [Authored] Transform? _handHolder = null;
    [Authored] WeaponItem? _defaultWeapon = null;
    [Authored] HandItem? _defaultHand = null;
    [Authored] InventorySave? _save = null;
    [Authored] float _maxRayLength = 20f;
    [Authored] float _spherecastRadius = 0.1f;
    [Authored] LayerMask _mask = LayerMask.Everything;
    [Authored] HapticType _haptic = HapticType.LightImpact;

    Vector3 _lastFramePosition;
    float _lastFrameDelta;
    Camera? _camera;
    readonly HashSet<Rope> _currentRopes = new();
    Queue<Rope> _currentRopesQueue = new();
    IReadOnlyList<Level.TransformAdaptableBoneData> _adaptableTransforms = [];
    HandItemComponent? _currentHand;
    Player? _player;
    bool _isReadMovement;
    RaycastHit _lastHit;

    /// <summary>Raised after each shot that hit something.</summary>
    public static event Action? ShootRequested;

    public bool CanShoot { get; set; } = true;
    public HandItemComponent? CurrentHand => _currentHand.IsAlive() ? _currentHand : null;
    public GunComponent? CurrentGun => CurrentHand?.CurrentGun;
    /// <summary>The equipped items the controller mounts and follows.</summary>
    public InventorySave? Save { get => _save; set => _save = value; }
    public int MaxRopesAtTheTime
    {
        get => _maxRopesAtTheTime;
        set { _maxRopesAtTheTime = Math.Clamp(value, 1, 32); UpdateClipSize(); }
    }
    public IReadOnlyCollection<Rope> CurrentRopes => _currentRopes;
    /// <summary>The player's ropes, oldest first.</summary>
    public IEnumerable<Rope> RopesInOrder => _currentRopesQueue;
    public RaycastHit LastHit => _lastHit;
    /// <summary>How far a shot reaches along the camera ray, the radius of its sphere and what it can hit.</summary>
    public float MaxRayLength => _maxRayLength;
    public float SpherecastRadius => _spherecastRadius;
    public LayerMask Mask => _mask;
    public float LastFrameDelta => _lastFrameDelta;
    public Camera? Camera => _camera.IsAlive() ? _camera : _camera = Camera.Main;

    internal static void ResetStatics() => ShootRequested = null;

    protected override void OnCreate()
    {
        base.OnCreate();
        _maxRopesAtTheTime = Math.Clamp(_maxRopesAtTheTime, 1, 32);
        _player = GetComponent<Player>();
        _camera = Camera.Main;
        _currentRopes.Clear();
        _currentRopesQueue.Clear();
        // A hand left in the authored object is a stand-in: the equipped one replaces it.
        var placed = GetComponentInChildren<HandItemComponent>(true);
        if (placed != null) Destroy(placed.SceneObject);
        // Mounting the hand mounts the equipped weapon with it: the weapon is spawned once.
        if ((EquippedHand ?? _defaultHand) is { } hand) SetHand(hand);
        if (_save != null)
        {
            _save.Equipped.Hand.Changed += OnHandSlotChanged;
            _save.Equipped.Weapon.Changed += OnWeaponSlotChanged;
        }
        UpdateClipSize();
        this.WaitForFrame(() =>
        {
            _isReadMovement = true;
            _lastFramePosition = Transform.Position;
        });
    }

    protected override void Init() { }

    protected override void OnEnable()
    {
        base.OnEnable();
        AimInputPanel.PointerUp += OnPointerUp;
    }

    protected override void OnDisable()
    {
        AimInputPanel.PointerUp -= OnPointerUp;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (_save != null)
        {
            _save.Equipped.Hand.Changed -= OnHandSlotChanged;
            _save.Equipped.Weapon.Changed -= OnWeaponSlotChanged;
        }
        foreach (var rope in _currentRopes) rope.ConnectionDestroyed -= OnRopeDestroyed;
        if (_currentHand.IsAlive()) _currentHand!.RecoilEnded -= OnRecoilEnded;
        base.OnDestroy();
    }

    void OnPointerUp(PointerEventData e) => TryShoot(e.Position);

    // --- mounting ------------------------------------------------------------------------------

    /// <summary>Spawns a hand under the holder and mounts it, with the equipped weapon.</summary>
    public void SetHand(HandItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _adaptableTransforms = item.AdaptableTransforms;
        SetHand(item.Spawn(_handHolder ?? Transform));
    }

    /// <summary>Mounts a hand instance in place of the current one, and the equipped weapon on it.</summary>
    public void SetHand(HandItemComponent hand)
    {
        ArgumentNullException.ThrowIfNull(hand);
        if (_currentHand.IsAlive() && _currentHand != hand)
        {
            // A half-made rope is tied to the old gun's muzzle: it goes before the hand and gun it hangs on.
            DestroyCurrentConnectionIfPresented();
            _currentHand!.RecoilEnded -= OnRecoilEnded;
            Destroy(_currentHand.SceneObject);
        }
        _currentHand = hand;
        hand.SetAdaptableTransforms(_adaptableTransforms);
        hand.RecoilEnded += OnRecoilEnded;
        hand.Transform.SetParent(_handHolder ?? Transform, false);
        hand.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (EquippedWeapon is { } weapon) SetWeapon(weapon);
    }

    /// <summary>The weapon to mount: the inventory's, or the default one when the inventory holds none.</summary>
    WeaponItem? EquippedWeapon => _save?.Equipped.Weapon.Item ?? _defaultWeapon;

    HandItem? EquippedHand => _save?.Equipped.Hand.Item;

    // A slot that changes (equipped, or shown for a try) mounts the item it now shows; an emptied slot changes nothing.
    void OnHandSlotChanged(RuntimeItem slot, Item? previous, Item? now)
    {
        if (now is HandItem hand) SetHand(hand);
    }

    void OnWeaponSlotChanged(RuntimeItem slot, Item? previous, Item? now)
    {
        if (now is WeaponItem weapon) SetWeapon(weapon);
    }

    /// <summary>Spawns a weapon and mounts it.</summary>
    public void SetWeapon(WeaponItem item)
    {
        var (parts, gun) = SpawnWeapon(item);
        SetWeapon(gun, parts);
    }

    /// <summary>Spawns a weapon for the player: its extra parts and its gun. A template without a gun is refused and nothing of it stays.</summary>
    public (List<WeaponItemComponent.WeaponPart> parts, GunComponent gun) SpawnWeapon(WeaponItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var weapon = item.Spawn(null);
        weapon.Init(_player);
        var gun = weapon.GetComponent<GunComponent>();
        if (gun == null)
        {
            Destroy(weapon.SceneObject);
            throw new InvalidOperationException(string.Format(NoGunMessage, item, nameof(GunComponent)));
        }
        var parts = new List<WeaponItemComponent.WeaponPart>(item.AdditionalParts.Count);
        foreach (var part in item.AdditionalParts)
        {
            if (part.Template == null) continue;
            parts.Add(new WeaponItemComponent.WeaponPart(SceneObject.Instantiate(part.Template).Transform, part.Bone));
        }
        return (parts, gun);
    }

    /// <summary>Mounts a spawned gun and its parts on the current hand (a default hand is made when there is none).</summary>
    public void SetWeapon(GunComponent gun, IEnumerable<WeaponItemComponent.WeaponPart> parts)
    {
        ArgumentNullException.ThrowIfNull(gun);
        if (!_currentHand.IsAlive())
        {
            Log.Error(NoHandMessage, this);
            var fallback = _defaultHand ?? throw new InvalidOperationException($"{SceneObject.Name}: no hand to mount the gun on and no default hand.");
            _currentHand = fallback.Spawn(_handHolder ?? Transform);
            _currentHand.SetAdaptableTransforms(_adaptableTransforms);
        }
        if (_currentHand!.CurrentGun != null) DestroyCurrentConnectionIfPresented();
        _currentHand.SetGun(gun, parts);
        UpdateClipSize();
    }

    // --- shooting -------------------------------------------------------------------------------

    /// <summary>Shoots along the camera ray through a screen point (pixels from the bottom-left); only a hit fires.</summary>
    public void TryShoot(Vector2 screenPosition)
    {
        if (!CanShoot) return;
        var camera = Camera;
        var gun = CurrentGun;
        if (camera == null || gun == null) return;
        var viewport = camera.ScreenToViewportPoint(new Vector3(screenPosition, 0f));
        var ray = camera.ViewportPointToRay(new Vector3(viewport.X, viewport.Y, 0f));
        _lastHit = default;
        if (!Physics.SphereCast(ray, _spherecastRadius, out _lastHit, _maxRayLength, _mask, QueryTriggers.Ignore)) return;
        CurrentHand!.PlayShootAnimation();
        Shoot(gun);
        ShootRequested?.Invoke();
    }

    void Shoot(GunComponent gun)
    {
        var rope = gun.MakeConnection(_lastHit);
        _haptic.Play();
        // A rope the shot completed left the lists when its one-ended connection went, and comes back as the newest.
        if (_currentRopes.Add(rope))
        {
            rope.ConnectionDestroyed += OnRopeDestroyed;
            _currentRopesQueue.Enqueue(rope);
            if (_currentRopesQueue.Count > _maxRopesAtTheTime)
                _currentRopesQueue.Dequeue().DestroyConnectionAndReturnToPool();
        }
        UpdateClipSize();
    }

    void OnRopeDestroyed(Rope rope)
    {
        if (!_currentRopes.Remove(rope)) return;
        rope.ConnectionDestroyed -= OnRopeDestroyed;
        _currentRopesQueue = new Queue<Rope>(_currentRopesQueue.Where(r => r != rope));
        UpdateClipSize();
    }

    void OnRecoilEnded()
    {
        if (CanShoot && CurrentGun is { } gun) gun.TryPrespawnAnchorPoint();
    }

    /// <summary>The gun's indicator shows how many more ropes may be fired before the oldest goes.</summary>
    public void UpdateClipSize() => CurrentGun?.SetClipIndicatorValue(_maxRopesAtTheTime - _currentRopes.Count);

    /// <summary>Drops the rope whose second end is not shot yet and shows the gun's preview again.</summary>
    public void DestroyCurrentConnectionIfPresented()
    {
        var gun = CurrentGun;
        if (gun?.CurrentRope is not { } rope) return;
        rope.DestroyConnectionAndReturnToPool();
        gun.CurrentRope = null;
        gun.TryPrespawnAnchorPoint();
    }

    /// <summary>Drops every rope of the player.</summary>
    public void DestoryActiveConnections()
    {
        foreach (var rope in _currentRopes.ToArray()) rope.DestroyConnectionAndReturnToPool();
    }

    public void SetHandJumpState(bool isJumping) => CurrentHand?.SetJumpState(isJumping);

    protected override void OnLateUpdate()
    {
        if (!_isReadMovement) return;
        var position = Transform.Position;
        _lastFrameDelta = Vector3.Distance(position, _lastFramePosition);
        CurrentHand?.SetWalkingSpeed(_lastFrameDelta > 0.01f ? 1f : 0f);
        _lastFramePosition = position;
    }
}
