using System.Numerics;
using corvane.Common.Runtime;
using corvane.Core.Runtime;
using corvane.Pooling.Runtime;
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Weapons;

/// <summary>
/// The rope gun. The first shot takes a rope from the pool and ties the object hit to the muzzle; the second ties the
/// object then hit to the first one and switches the rope's attraction on, so it pulls the two together.
/// </summary>
public sealed class GunComponent : Behaviour, IRopeAgent
{
    /// <summary>How long the open end's model stays hidden after the first shot, so the rope seems to leave the muzzle.</summary>
    public const float OpenEndHideSeconds = 0.2f;

    [Authored] PoolObjectReference<Rope> _ropes = default;
    [Authored] Transform? _connectionPoint = null;
    [Authored] Transform? _shootFXParent = null;
    [Authored] Optional<Text> _clipIndicator = new();
    [Authored] bool _useSliderFeedback = false;
    [Authored] Slider? _slider = null;
    [Authored] Image? _fillImage = null;
    [Authored] BaseTweenData _sliderTweenData = BaseTweenData.Default;
    [Authored] bool _useShootBlendShape = false;
    [Authored] MeshRenderer? _renderer = null;
    [Authored] int _shapeIndex = 0;
    [Authored] BaseTweenData _blendShapeTweenData = BaseTweenData.Default;
    [Authored] RopeSkin? _skin = null;

    WeaponItemComponent? _itemComponent;
    ParticleSystem? _shootFX;
    ParticleSystem? _ropeConnectionFX;
    ITweenHandle _shootTweenHandle = TweenHandle.Empty;
    ITweenHandle _sliderTweenHandle = TweenHandle.Empty;
    AnchorPoint? _prespawnedAnchorPoint;

    /// <summary>Raised after every shot, before <see cref="sShooted"/>.</summary>
    public event Action? Shooted;
    /// <summary>Raised after every shot of any gun.</summary>
    public static event Action? sShooted;

    /// <summary>The rope whose second end has not been shot yet.</summary>
    public Rope? CurrentRope { get; set; }
    public WeaponItemComponent? ItemComponent => _itemComponent;
    public RopeSkin? Skin { get => _skin; set => _skin = value; }
    public Transform? Muzzle => _connectionPoint;
    public AnchorPoint? PrespawnedAnchorPoint => _prespawnedAnchorPoint.IsAlive() ? _prespawnedAnchorPoint : null;
    public ParticleSystem? RopeConnectionFX => _ropeConnectionFX;

    /// <summary>The gun's own rope end: no anchor shown, thin, drawn right at the muzzle.</summary>
    public ConnectionConfig ConnectionConfig => new(false, 0.1f, 0f);

    public IRopeAgent GetRopetAgent() => this;
    public void RegisterRope(Rope rope, Connection connection, ConnectedPoint point, bool isNewConnection) { }
    public void UnregisterRope(Rope rope, Connection connection, ConnectedPoint point) { }

    internal static void ResetStatics() => sShooted = null;

    protected override void OnCreate()
    {
        _itemComponent = GetComponent<WeaponItemComponent>();
        if (_skin?.ShootFX is { } shoot)
        {
            var parent = _shootFXParent ?? _connectionPoint ?? Transform;
            _shootFX = SceneObject.Instantiate(shoot, parent, false);
            _shootFX.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        if (_skin?.RopeConnectionFX is { } hit) _ropeConnectionFX = SceneObject.Instantiate(hit);
    }

    protected override void OnStart() => TryPrespawnAnchorPoint();

    protected override void OnDestroy()
    {
        _shootTweenHandle.StopIfAlive(false);
        _sliderTweenHandle.StopIfAlive(false);
        if (_ropeConnectionFX.IsAlive()) Destroy(_ropeConnectionFX!.SceneObject);
        DestroyPrespawnedAnchorPoint();
        if (CurrentRope != null) CurrentRope.ConnectionDestroyed -= OnCurrentRopeDestroyed;
    }

    /// <summary>Shows the preview anchor at the muzzle while no rope is half made, when the skin or the gun wants anchors shown.</summary>
    public void TryPrespawnAnchorPoint()
    {
        if (CurrentRope != null) return;
        DestroyPrespawnedAnchorPoint();
        if (_skin == null || _connectionPoint == null) return;
        if (!_skin.AlwaysShowAnchorPoint && !ConnectionConfig.ShowAnchorPoint) return;
        _prespawnedAnchorPoint = Rope.CreateAnchor(_skin, GetOwnConnectionPoint(), false);
        SetupAnchorPoint(_prespawnedAnchorPoint, 0);
    }

    public void DestroyPrespawnedAnchorPoint()
    {
        if (_prespawnedAnchorPoint.IsAlive()) Destroy(_prespawnedAnchorPoint!.SceneObject);
        _prespawnedAnchorPoint = null;
    }

    /// <summary>A static point on the muzzle facing out of it; its agent is this gun.</summary>
    public ConnectionPoint GetOwnConnectionPoint()
    {
        var muzzle = _connectionPoint ?? Transform;
        return ConnectionPoint.Static(muzzle, muzzle.Position, muzzle.Forward);
    }

    /// <summary>Dresses an anchor at the muzzle with the skin's model for a stage (0 preview, 1 open rope), sized for the gun's end.</summary>
    public void SetupAnchorPoint(AnchorPoint anchor, int stage)
    {
        if (_skin == null) return;
        var model = _skin.AnchorPointStagesSettings.GetStageInstance(stage);
        if (model != null) anchor.SetCustomModel(model);
        float scale = Rope.GetAnchorPointScale(ConnectionConfig, _skin, 0f);
        if (anchor.DisplayModel is { } shown)
        {
            shown.Transform.LocalScale = new Vector3(scale);
            shown.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        anchor.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    public void SetClipIndicatorValue(int value)
    {
        if (_clipIndicator is { Enabled: true, Value: { } text } && text.IsAlive())
            text.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Turns a shot that hit something into rope work; returns the rope worked on.</summary>
    public Rope MakeConnection(in RaycastHit hit)
    {
        if (_skin == null) throw new InvalidOperationException($"Gun '{SceneObject.Name}' has no rope skin.");
        _shootFX?.Play();
        if (_useShootBlendShape && _renderer != null)
        {
            _shootTweenHandle.ResetValuesIfAlive();
            _shootTweenHandle.StopIfAlive(false);
            var renderer = _renderer;
            int shape = _shapeIndex;
            var handle = Tween.Create(_blendShapeTweenData).AddOnUpdate((float p) => { if (renderer.IsAlive()) renderer.SetBlendShapeWeight(shape, p * 100f); });
            handle.Push(UpdateType.Update);
            _shootTweenHandle = handle;
        }
        if (_useSliderFeedback)
        {
            _sliderTweenHandle.ResetValuesIfAlive();
            _sliderTweenHandle.StopIfAlive(false);
            var slider = _slider;
            var fill = _fillImage;
            var handle = Tween.Create(_sliderTweenData).AddOnUpdate((float p) =>
            {
                if (slider.IsAlive()) slider!.Value = p;
                if (fill.IsAlive()) fill!.FillAmount = p;
            });
            handle.Push(UpdateType.Update);
            _sliderTweenHandle = handle;
        }

        var point = ConnectionPoint.FromHit(hit, _skin.AnchorPointNormalOffset);
        var rope = CurrentRope;
        // A first hit whose object is gone cannot hold the rope's far end: start over with a new rope.
        if (rope != null && rope.CurrentConnection is { } open && open.PointB.OriginalPoint.Frame == null)
        {
            rope.ConnectionDestroyed -= OnCurrentRopeDestroyed;
            CurrentRope = null;
            rope.DestroyConnectionAndReturnToPool();
            rope = null;
        }
        Rope result = rope == null ? FirstEnd(point) : SecondEnd(rope, point);

        if (_ropeConnectionFX.IsAlive())
        {
            var fx = _ropeConnectionFX!;
            fx.Transform.SetPositionAndRotation(hit.Point, Quat.LookRotation(hit.Normal));
            fx.Play();
        }
        DestroyPrespawnedAnchorPoint();
        Shooted?.Invoke();
        sShooted?.Invoke();
        return result;
    }

    Rope FirstEnd(in ConnectionPoint point)
    {
        DestroyPrespawnedAnchorPoint();
        var rope = _ropes.Get() ?? throw new InvalidOperationException($"Gun '{SceneObject.Name}' got no rope from its pool.");
        CurrentRope = rope;
        rope.ConnectionDestroyed += OnCurrentRopeDestroyed;
        rope.CurrentSkin = _skin;
        var muzzle = GetOwnConnectionPoint();
        var from = muzzle.WorldPoint;
        // The chain trails behind the rope's start: let it trail toward the hit.
        rope.Transform.SetPositionAndRotation(from, Quat.LookRotation(from - point.WorldPoint));
        rope.AttractionEnabled = false;
        // Into the gun's scene, at its root: the rope dies with the level it was shot in.
        rope.Transform.SetParent(Transform, true);
        rope.Transform.SetParent(null, true);
        var connection = rope.MakeConnection(muzzle, point, false);
        var anchor = connection.PointA.ConnectedAnchor;
        SetupAnchorPoint(anchor, 1);
        if (anchor.DisplayModel is { } model)
        {
            bool wasActive = model.ActiveSelf;
            model.SetActive(false);
            this.WaitForSeconds(OpenEndHideSeconds, () => { if (model.IsAlive()) model.SetActive(wasActive); });
        }
        return rope;
    }

    Rope SecondEnd(Rope rope, in ConnectionPoint point)
    {
        var first = rope.CurrentConnection!.PointB.OriginalPoint;
        rope.ConnectionDestroyed -= OnCurrentRopeDestroyed;
        rope.MakeConnection(point, first, true);
        rope.AttractionEnabled = true;
        CurrentRope = null;
        return rope;
    }

    void OnCurrentRopeDestroyed(Rope rope)
    {
        rope.ConnectionDestroyed -= OnCurrentRopeDestroyed;
        if (CurrentRope == rope) CurrentRope = null;
    }
}
