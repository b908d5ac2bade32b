using System.Numerics;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Characters;

/// <summary>
/// The module that makes a character the player: the single published instance, its health and death, which hits
/// hurt it (only those of a dealer whose team is set and not its ally), the revive offer's state, the point enemies
/// aim at, and the hooks through which a section jump moves it. It has no body of its own.
/// </summary>
public class Player : CharacterModule, IDamagable, ILevelActor
{
    public const string SecondInstanceMessage = "Two instances of player not allowed!";
    public const string NoJumpEventsMessage = "No jump start and jump ending events defined for player transition";

    static LocalProperty<Player?> _instance = new();

    /// <summary>The current player; observers are told when a new one is published.</summary>
    public static IReadOnlyProperty<Player?> Instance => _instance;

    /// <summary>The developers' switch: while on, every hit on the player is refused.</summary>
    public static LocalProperty<bool> Invincible { get; private set; } = new(false);

    public static event Action? sDied;
    public static event Action? sRevived;
    public static event Action? sReviveRejected;
    public static event DamageResult.Callback? sDamaged;

    internal static void ResetStatics()
    {
        _instance = new LocalProperty<Player?>();
        Invincible = new LocalProperty<bool>(false);
        sDied = sRevived = sReviveRejected = null;
        sDamaged = null;
    }

    [Authored] int _maxReviveCount = 1;
    [Authored] float _maxHealth = 100f;
    [Authored] Team? _team;
    [Authored] Transform? _shootSpot;
    [Authored] float _positionLerpSpeed = 5f;
    [Authored] float _rotationLerpSpeed = 5f;

    IPlayerWeaponController? _weaponController;
    bool _dead;
    DamageResult _deathDamageResult;
    int _revivesCount;
    float _currentHealth;
    SectionTransition.TransitionPath? _transitionPath;

    /// <summary>The pose the player moves toward: height at once, the rest eased.</summary>
    public Vector3 TargetPosition { get; set; }
    public Quaternion TargetRotation { get; set; } = Quaternion.Identity;

    public bool Dead => _dead;
    public bool CanBeRevived => _revivesCount < _maxReviveCount;
    public int RevivesCount => _revivesCount;
    public DamageResult DeathDamageResult => _deathDamageResult;
    public Transform? ShootSpot { get => _shootSpot; set => _shootSpot = value; }
    public float Health => _currentHealth;
    public float MaxHealth => _maxHealth;
    public IPlayerWeaponController? WeaponController => _weaponController;

    public Team? Team { get => _team; set => _team = value; }
    public int MaxReviveCount { get => _maxReviveCount; set => _maxReviveCount = value; }

    protected override void OnCreate()
    {
        base.OnCreate();
        _currentHealth = _maxHealth;
        TargetPosition = Transform.Position;
        TargetRotation = Transform.Rotation;
        // A player of an unloaded level is destroyed and so counts as none.
        if (_instance.Value.IsAlive() && !ReferenceEquals(_instance.Value, this))
            throw new InvalidOperationException(SecondInstanceMessage);
        _instance.Value = this;
    }

    protected override void Init()
    {
        Owner!.Modules.TryGet(out _weaponController);
        TargetPosition = Transform.Position;
        TargetRotation = Transform.Rotation;
    }

    protected override void OnUpdate() => UpdateTranslation(Time.DeltaTime);

    // The player takes part in sections only to be placed by them; entering and leaving change nothing.
    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }
    public void OnActorActivated() { }
    public void OnActorDeactivated() { }

    public Team? GetTeam() => _team;
    public Vector3 GetDamagablePosition() => Transform.Position;
    public IDamagable GetDamagable() => this;

    public DamageResult TakeDamage(Damage damage)
    {
        if (Invincible.Value || _dead) return DamageResult.Fail(damage);
        if (Team.IsNullOrAlly(damage.Dealer?.GetTeam(), _team)) return DamageResult.Fail(damage);
        // No multipliers for the player: the amount is taken as dealt. A non-number takes nothing.
        if (!float.IsNaN(damage.Amount)) _currentHealth -= damage.Amount;
        if (_currentHealth <= 0f)
        {
            _dead = true;
            CharacterEvents.RaiseEach(sDied, h => h());
        }
        var result = DamageResult.Success(damage, _dead, this);
        _deathDamageResult = result;
        CharacterEvents.RaiseEach(sDamaged, h => h(result));
        return result;
    }

    /// <summary>Back to full health, counted; only a dead player is revived.</summary>
    public void Revive()
    {
        if (!_dead) return;
        _currentHealth = _maxHealth;
        _dead = false;
        _revivesCount++;
        CharacterEvents.RaiseEach(sRevived, h => h());
    }

    /// <summary>A dead player declines (or runs out of) the revive offer; the player itself does not change.</summary>
    public void RejectRevive()
    {
        if (!_dead) return;
        CharacterEvents.RaiseEach(sReviveRejected, h => h());
    }

    // --- section jumps ----------------------------------------------------------------------------------

    /// <summary>
    /// Start of a jump: shooting stops until its end and the half-made rope goes; the ropes go at take-off. A path
    /// without both jump events is refused before anything changes, so shooting is not left off for the level.
    /// </summary>
    public void OnTransitionStarted(SectionTransition.TransitionPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!path.TryGetEvent(TransitionEventType.JumpStarted, out _) || !path.TryGetEvent(TransitionEventType.JumpEnding, out _))
            throw new InvalidOperationException(NoJumpEventsMessage);
        if (_weaponController != null)
        {
            _weaponController.CanShoot = false;
            _weaponController.DestroyCurrentConnectionIfPresented();
        }
        if (_transitionPath != null) _transitionPath.EventInvoked -= OnPathEvent;
        _transitionPath = path;
        path.EventInvoked += OnPathEvent;
    }

    public void OnTransitionUpdate(float time) { }

    public void OnTransitionEnded()
    {
        if (_weaponController != null) _weaponController.CanShoot = true;
        if (_transitionPath != null) _transitionPath.EventInvoked -= OnPathEvent;
        _transitionPath = null;
    }

    void OnPathEvent(SectionTransition.TimeEventDefinition e)
    {
        switch (e.Type)
        {
            case TransitionEventType.JumpStarted:
                _weaponController?.DestoryActiveConnections();
                _weaponController?.SetHandJumpState(true);
                break;
            case TransitionEventType.JumpEnding:
                EndJump();
                break;
        }
    }

    /// <summary>The hand leaves its jump state.</summary>
    public void EndJump() => _weaponController?.SetHandJumpState(false);

    /// <summary>Snaps to the target pose.</summary>
    public void UpdateTranslation() => UpdateTranslation(1f, 1f);

    /// <summary>One frame's easing toward the target pose at the lerp speeds.</summary>
    public void UpdateTranslation(float deltaTime) => UpdateTranslation(deltaTime * _positionLerpSpeed, deltaTime * _rotationLerpSpeed);

    /// <summary>Height follows the target at once; x and z close <paramref name="positionFactor"/> of the gap; the rotation a normalised lerp by <paramref name="rotationFactor"/>.</summary>
    public void UpdateTranslation(float positionFactor, float rotationFactor)
    {
        float p = Math.Clamp(positionFactor, 0f, 1f);
        var position = Transform.Position;
        var target = TargetPosition;
        Transform.Position = new Vector3(position.X + p * (target.X - position.X), target.Y, position.Z + p * (target.Z - position.Z));
        Transform.Rotation = Quat.Lerp(Transform.Rotation, TargetRotation, rotationFactor);
    }

    public override string ToString() => $"{SceneObject?.Name} ({nameof(Player)})";
}
