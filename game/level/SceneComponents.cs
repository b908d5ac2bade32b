using corvane.MVVM.Runtime;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Particles;

namespace Game.Scripts.Runtime.Level;

/// <summary>The screen's hurt effect: an authored tween replayed from its start on every hit the player takes.</summary>
public sealed class PlayerDamage : Behaviour
{
    public const string DamagedMessage = "Player damaged!";

    [Authored] TweenRunnerBase? _damageTween;
    ITweenHandle? _handle;

    public TweenRunnerBase? DamageTween { get => _damageTween; set => _damageTween = value; }

    protected override void OnEnable()
    {
        Player.sDamaged += OnPlayerDamaged;
        // The effect rests at its end state, so nothing shows until the first hit.
        if (_damageTween.IsAlive()) _damageTween!.ConstructTweenAndComplete(ref _handle, true);
    }

    protected override void OnDisable()
    {
        Player.sDamaged -= OnPlayerDamaged;
        _handle?.CompleteIfAlive();
    }

    void OnPlayerDamaged(DamageResult result)
    {
        Log.Info(DamagedMessage, this);
        if (_damageTween.IsAlive()) _damageTween!.ConstructTweenAndPush(ref _handle, true);
    }
}

/// <summary>
/// Points the virtual camera on its object at the current player: its follow target becomes the player camera's
/// target pivot and its look-at target the player camera's look point. A player without a camera changes nothing.
/// </summary>
public sealed class PlayerCameraLink : Behaviour
{
    VirtualCamera? _camera;

    public VirtualCamera? Camera => _camera.IsAlive() ? _camera : _camera = GetComponent<VirtualCamera>();

    protected override void OnEnable()
    {
        Apply(null, Player.Instance.GetValue());
        Player.Instance.ValueChanged += Apply;
    }

    protected override void OnDisable() => Player.Instance.ValueChanged -= Apply;

    void Apply(Player? previous, Player? player)
    {
        var camera = Camera;
        if (!player.IsAlive() || camera == null) return;
        var playerCamera = player!.GetComponent<PlayerCamera>();
        if (playerCamera == null) return;
        camera.Follow = playerCamera.Follow;
        camera.LookAt = playerCamera.LookAt;
        // A new player stands somewhere else: the camera goes straight there instead of gliding over the level.
        camera.SnapToTargets();
    }
}

/// <summary>Points the UI particle emitter on its object at the transform the reference names, each time it is enabled.</summary>
public sealed class ParticleAttractorSetter : Behaviour
{
    [Authored] ComponentReference<Transform> _targetPosition;
    UIParticles? _particleImage;

    public ComponentReference<Transform> TargetPosition { get => _targetPosition; set => _targetPosition = value; }

    protected override void OnCreate() => _particleImage = GetComponent<UIParticles>();

    protected override void OnEnable()
    {
        if (_particleImage.IsAlive()) _particleImage!.AttractorTarget = _targetPosition.Reference;
    }
}

/// <summary>Keeps the haptics switch on the player's vibration setting.</summary>
public sealed class VibrationSettingsUpdater : Behaviour
{
    [Authored] Property<bool> _isVibroEnabled = new();
    bool _subscribed;

    public Property<bool> IsVibroEnabled { get => _isVibroEnabled; set => _isVibroEnabled = value ?? new Property<bool>(); }

    protected override void OnEnable()
    {
        if (!_isVibroEnabled.HasReference)
        {
            Log.Error($"{nameof(VibrationSettingsUpdater)} on '{SceneObject.Name}' has no vibration setting bound.", this);
            return;
        }
        _isVibroEnabled.ValueChanged += OnChanged;
        _subscribed = true;
        Haptics.Enabled = _isVibroEnabled.Value;
    }

    protected override void OnDisable()
    {
        if (_subscribed) _isVibroEnabled.ValueChanged -= OnChanged;
        _subscribed = false;
    }

    static void OnChanged(bool oldValue, bool newValue) => Haptics.Enabled = newValue;
}

/// <summary>A tween module that sweeps a UI shine across its graphic with the tween's progress.</summary>
[Serializable]
[TweenModuleDescription("Moves a UI shine across its graphic (0 to 1 with the tween's progress).")]
public sealed class UFUIGlossModule : TweenModule<UFUIGlossModule>
{
    [BindBlackboardField("anyObject1", ObjectType = typeof(UIShine))] UIShine? _shinyEffect;

    public UFUIGlossModule() { }

    public UIShine? ShinyEffect { get => _shinyEffect; set => _shinyEffect = value; }

    public override bool RelativeValues => false;

    public static UFUIGlossModule Get(UIShine shine)
    {
        var m = GetInstance();
        m._shinyEffect = shine;
        return m;
    }

    protected override void Activate() { }

    public override void OnUpdate(float tweenProgress)
    {
        if (_shinyEffect.IsAlive()) _shinyEffect!.Location = Mathx.Clamp01(tweenProgress);
    }

    protected override void CopyValuesTo(UFUIGlossModule to) => to._shinyEffect = _shinyEffect;
}

/// <summary>Writes a line to the log when its scene has loaded.</summary>
public sealed class InitLogger : Behaviour
{
    public const string Message = "************INIT SCENE LOADED!*********";

    protected override void OnCreate() => Log.Info(Message, this);
}

/// <summary>Clears a component-valued model property when this object goes, so the model never names a destroyed component.</summary>
[ExecutionOrder(9999)]
public sealed class ComponentReferenceLinkCleaner : Behaviour
{
    [Authored] Property<Component> _source = new();

    public Property<Component> Source { get => _source; set => _source = value ?? new Property<Component>(); }

    protected override void OnDestroy()
    {
        if (_source.HasReference) _source.Value = null!;
    }
}

/// <summary>An authoring mark: picking any child of its object selects the object itself.</summary>
public sealed class SelectionBase : Behaviour { }
