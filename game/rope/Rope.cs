using System.Numerics;
using corvane.Pooling.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Ropes;

/// <summary>
/// The pooled physical rope: a start segment and a chain of segments, each sprung to the one before; the start segment
/// is sprung to anchor A and the last segment to anchor B. Every physics step it writes the springs and bodies from a
/// force configuration that blends from no attraction to attraction, and works out the two drawn ends; every frame it
/// scales and turns the anchor models and shapes the 3D mesh.
/// </summary>
/// <remarks>
/// Each link's spring pulls the link's pivot to the point (0, 0, −spacing) of the link before it; the start segment's
/// spring pulls it onto anchor A itself, so the rope starts exactly at A.
/// </remarks>
[ExecutionOrder(-50)]
public sealed class Rope : PoolElementBehaviour, Characters.ICharacterRope
{
    public delegate void ConnectionCallback(Rope rope, Connection connection);
    public delegate void RopeCallback(Rope rope);

    const float MinDirectionSqr = 0.01f;

    /// <summary>Raised after every connection made, by any rope.</summary>
    public static event ConnectionCallback? ConnectionMade;

    internal static void ResetStatics() => ConnectionMade = null;

    [Authored] LatticeDeformer? _ropeDeformer = null;
    [Authored] RopeSegment? _startSegment = null;
    [Authored] Transform? _ropeModel = null;
    [Authored] RopeSegment? _segmentPrefab = null;
    [Authored] float _3dWidthMutliplier = 0.5f;
    [Authored] int _startLength = 10;
    [Authored] float _distanceBetweenSegments = 1f;
    [Authored] float _endPointsDefaultDepth = 0.25f;
    [Authored] float _widthAtCenter = 0.5f;
    [Authored] ForcesConfig _attractionConfig = ForcesConfig.Default;
    [Authored] ForcesConfig _noAttractionConfig = ForcesConfig.Default;
    [Authored] bool _useContiniousAttraction = true;
    [Authored] float _continiousAttractionLerpSpeed = 0.5f;
    [Authored] AnimationCurve _continiousAttractionCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [Authored] RopeSkin? _defaultSkin = null;

    RopeSkin? _currentSkin;
    Connection? _currentConnection;
    int _length;
    readonly List<RopeSegment> _segments = new();
    Vector3[] _renderPositions = [];
    MeshRenderer? _ropeRenderer;
    ForcesConfig _currentForcesConfig = ForcesConfig.Default;
    float _attractionProgress;
    CustomRopeBehaviour? _customBehaviour;
    readonly AnimationCurve _dynamicWidthCurve = new(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.5f), new Keyframe(1f, 1f));
    bool _created;

    /// <summary>Raised after a connection was destroyed (also the one a reconnection replaces).</summary>
    public event RopeCallback? ConnectionDestroyed;
    /// <summary>Raised after the chain changed length.</summary>
    public event RopeCallback? LengthChanged;
    /// <summary>Raised after a skin was applied.</summary>
    public event RopeCallback? SkinChanged;

    /// <summary>While on, the forces blend toward the attraction configuration.</summary>
    public bool AttractionEnabled { get; set; } = true;
    public Point PointA { get; private set; } = null!;
    public Point PointB { get; private set; } = null!;

    public Connection? CurrentConnection => _currentConnection;
    public bool IsFiniteConnection => _currentConnection is { IsFinite: true };
    public MeshRenderer? Renderer => _ropeRenderer;
    public LatticeDeformer? Deformer => _ropeDeformer;
    public Transform? RopeModel => _ropeModel;
    /// <summary>The forces applied in the last physics step.</summary>
    public ForcesConfig CurrentForcesConfig => _currentForcesConfig;
    public float AttractionProgress => _attractionProgress;
    public float DistanceBetweenSegments => _distanceBetweenSegments;
    public float EndPointsDefaultDepth => _endPointsDefaultDepth;
    public ForcesConfig AttractionConfig { get => _attractionConfig; set => _attractionConfig = value; }
    public ForcesConfig NoAttractionConfig { get => _noAttractionConfig; set => _noAttractionConfig = value; }

    /// <summary>The drawn points: end A, every segment in chain order, end B.</summary>
    public ReadOnlySpan<Vector3> RenderPositions => _renderPositions;

    public RopeSkin? CurrentSkin
    {
        get => _currentSkin;
        set
        {
            _currentSkin = value;
            ApplySkin();
        }
    }

    /// <summary>Segments after the start segment.</summary>
    public int Length
    {
        get => _length;
        set
        {
            value = Math.Max(0, value);
            if (value == _length) return;
            _length = value;
            UpdateChain();
        }
    }

    /// <summary>Segments including the start segment.</summary>
    public int FullLength => Length + 1;
    public int RenderLength => Length + 3;

    public AnimationCurve CurrentWidthCurve => _currentSkin is { UseConstantWidth: true } s ? s.ConstantWidthCurve : _dynamicWidthCurve;
    public float CurrentWidthMultiplier => _currentSkin is { } s ? (s.UseConstantWidth ? s.ConstantWidthMultiplier : s.WidthMultiplier) : 1f;
    public float GetRopeWidthAtTime(float t) => CurrentWidthCurve.Evaluate(t) * CurrentWidthMultiplier;

    public IEnumerable<Point> EnumeratePoints()
    {
        yield return PointA;
        yield return PointB;
    }

    public IEnumerable<RopeSegment> EnumerateSegments()
    {
        if (_startSegment != null) yield return _startSegment;
        foreach (var s in _segments) yield return s;
    }

    public RopeSegment GetFirstSegment() => _startSegment ?? throw MissingStart();
    public RopeSegment GetLastSegment() => _segments.Count > 0 ? _segments[^1] : GetFirstSegment();

    public static Vector3[] GetRenderPositions(Rope rope) => rope._renderPositions;

    InvalidOperationException MissingStart() => new($"Rope '{SceneObject.Name}' has no start segment.");

    protected override void OnCreate()
    {
        // Beads of ropes never push each other: they start on top of each other, and crossing ropes must not snag.
        if (_startSegment != null)
        {
            int layer = _startSegment.SceneObject.Layer;
            if (!Physics.GetIgnoreLayerCollision(layer, layer)) Physics.IgnoreLayerCollision(layer, layer);
        }
        _ropeRenderer = _ropeModel?.SceneObject.GetComponentInChildren<MeshRenderer>(true);
        PointA = new Point(this, isB: false, _endPointsDefaultDepth);
        PointB = new Point(this, isB: true, _endPointsDefaultDepth);
        _segments.Clear();
        _renderPositions = [];
        _created = true;
        if (_startLength != _length)
        {
            _length = Math.Max(0, _startLength);
            UpdateChain();
        }
        else ResizeRenderPoints();
        CurrentSkin = _defaultSkin;
    }

    // --- chain -----------------------------------------------------------------------------------

    void ResizeRenderPoints()
    {
        _renderPositions = new Vector3[_length + 3];
        _ropeDeformer?.Regenerate(2, _length + 3, 2);
    }

    void UpdateChain()
    {
        if (!_created) return;
        if (_segments.Count == _length && _renderPositions.Length == _length + 3) return;
        _renderPositions = new Vector3[_length + 3];
        var d = new Vector3(0f, 0f, -_distanceBetweenSegments);
        for (int n = _segments.Count; n < _length; n++)
        {
            if (_segmentPrefab == null) throw new InvalidOperationException($"Rope '{SceneObject.Name}' has no segment template.");
            var last = GetLastSegment();
            var segment = SceneObject.Instantiate(_segmentPrefab, Transform, false);
            segment.SceneObject.Name = "rope_segment_" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            segment.Transform.SetPositionAndRotation(last.Transform.TransformPoint(d), last.Transform.Rotation);
            segment.Connect(last.Rigidbody, d);
            _segments.Add(segment);
        }
        for (int i = _segments.Count - 1; i >= _length; i--)
        {
            var surplus = _segments[i];
            _segments.RemoveAt(i);
            Destroy(surplus.SceneObject);
        }
        _ropeDeformer?.Regenerate(2, _length + 3, 2);
        LengthChanged?.Invoke(this);
    }

    // --- skin ------------------------------------------------------------------------------------

    void ApplySkin()
    {
        var skin = _currentSkin;
        if (skin != null && _ropeRenderer != null)
        {
            _ropeRenderer.SharedMaterial = skin.RopeMaterial;
            _ropeRenderer.SceneObject.SetActive(skin.MeshRendererActive);
        }
        if (_customBehaviour.IsAlive()) Destroy(_customBehaviour!.SceneObject);
        _customBehaviour = null;
        if (skin is { UseCustomBehaviour: true, CustomBehaviour: { } template })
        {
            _customBehaviour = SceneObject.Instantiate(template, _ropeModel ?? Transform, false);
            _customBehaviour.Init(this);
        }
        SkinChanged?.Invoke(this);
    }

    // --- anchors ---------------------------------------------------------------------------------

    /// <summary>
    /// A new anchor of the skin at the point, facing along its normal: welded to the body of a dynamic point, or kinematic
    /// under the parent of a static one. The model turns at random about its forward axis when asked.
    /// </summary>
    public static AnchorPoint CreateAnchor(RopeSkin skin, in ConnectionPoint point, bool randomTurn)
    {
        ArgumentNullException.ThrowIfNull(skin);
        var template = skin.AnchorPointStagesSettings.BaseAnchor
            ?? throw new InvalidOperationException($"Rope skin '{skin.Name}' has no base anchor template.");
        var anchor = SceneObject.Instantiate(template);
        var body = anchor.Rigidbody ?? anchor.SceneObject.AddComponent<RigidBody>();
        anchor.Rigidbody = body;
        body.Transform.SetPositionAndRotation(point.WorldPoint, Quat.LookRotation(point.Normal));
        if (point.IsDynamic)
        {
            var weld = anchor.SceneObject.AddComponent<FixedJoint>();
            weld.AutoConfigureConnectedAnchor = false;
            weld.Anchor = Vector3.Zero;
            weld.ConnectedAnchor = point.LocalPoint;
            weld.EnableCollision = false;
            weld.ConnectedBody = point.Rigidbody;
        }
        else
        {
            body.IsKinematic = true;
            anchor.Transform.SetParent(point.Parent, true);
        }
        if (anchor.Model is { } model)
            model.LocalRotation = randomTurn ? Quat.AngleAxis(EngineRandom.Range(0f, 360f), Vector3.UnitZ) : Quaternion.Identity;
        return anchor;
    }

    public AnchorPoint CreateAnchor(in ConnectionPoint point, bool randomTurn) =>
        CreateAnchor(_currentSkin ?? throw new InvalidOperationException($"Rope '{SceneObject.Name}' has no skin."), point, randomTurn);

    /// <summary>The anchor model's scale at a rope position for an agent's config.</summary>
    public static float GetAnchorPointScale(in ConnectionConfig config, RopeSkin skin, float ropePosition) =>
        skin.UseConstantWidth
            ? skin.ConstantWidthCurve.Evaluate(ropePosition) * skin.ConstantWidthMultiplier
            : skin.WidthMultiplier * config.Width;

    // --- connections -----------------------------------------------------------------------------

    /// <summary>
    /// Ties the rope between two points, replacing the connection it had. The start segment and the last segment move
    /// onto the new anchors; the segments between keep their places.
    /// </summary>
    public Connection MakeConnection(ConnectionPoint a, ConnectionPoint b, bool isFinite)
    {
        var skin = _currentSkin ?? throw new InvalidOperationException($"Rope '{SceneObject.Name}' has no skin to connect with.");
        bool newA = true, newB = true;
        if (_currentConnection is { } old)
        {
            newA = !old.PointA.OriginalPoint.EqualsParent(a);
            newB = !old.PointB.OriginalPoint.EqualsParent(b);
            DestroyConnection();
        }

        var anchorA = CreateAnchor(skin, a, skin.RandomAnchorLocalZRotation);
        var anchorB = CreateAnchor(skin, b, skin.RandomAnchorLocalZRotation);

        // The anchors were just placed: their bodies take the new pose at the next step, their transforms have it now.
        var start = GetFirstSegment();
        start.Transform.Position = anchorA.Transform.Position;
        start.Connect(anchorA.Rigidbody, Vector3.Zero);

        var last = GetLastSegment();
        last.Transform.Position = anchorB.Transform.Position;
        last.ConnectToLastJoint(anchorB.Rigidbody, Vector3.Zero);

        var endA = new ConnectedPoint(a, anchorA, start.Joint, start, this);
        var endB = new ConnectedPoint(b, anchorB, last.LastJoint!, last, this);
        var connection = new Connection(endA, endB, isFinite);
        _currentConnection = connection;

        if (_ropeDeformer != null)
            _ropeDeformer.Transform.LocalRotation = Quat.AngleAxis(EngineRandom.Range(0f, 360f), Vector3.UnitY);

        Register(PointA, connection, connection.PointA, newA);
        Register(PointB, connection, connection.PointB, newB);
        WriteRenderPositions();
        ConnectionMade?.Invoke(this, connection);
        return connection;
    }

    void Register(Point end, Connection connection, ConnectedPoint point, bool isNew)
    {
        var agent = point.Agent;
        var config = agent?.ConnectionConfig ?? ConnectionConfig.Default;
        end.Width = config.Width;
        end.ConnectionDepth = config.OverrideConnectionDepth ? config.ConnectionDepth : _endPointsDefaultDepth;
        bool show = (_currentSkin?.AlwaysShowAnchorPoint ?? false) || config.ShowAnchorPoint;
        point.ConnectedAnchor.Model?.SceneObject.SetActive(show);
        agent?.RegisterRope(this, connection, point, isNew);
    }

    /// <summary>Lets go of both ends: agents are told, the end springs let go and the anchors are destroyed.</summary>
    public void DestroyConnection()
    {
        var connection = _currentConnection ?? throw new InvalidOperationException("Can't destroy connection, no current connection");
        Release(connection, connection.PointA);
        Release(connection, connection.PointB);
        _currentConnection = null;
        ConnectionDestroyed?.Invoke(this);
    }

    void Release(Connection connection, in ConnectedPoint point)
    {
        var agent = point.Agent;
        // An agent that died with its scene has nothing left to forget.
        if (agent != null && (agent is not EngineObject o || o.IsAlive()))
        {
            try { agent.UnregisterRope(this, connection, point); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        if (point.ConnectedJoint.IsAlive()) point.ConnectedJoint.ConnectedBody = null;
        if (point.ConnectedAnchor.IsAlive()) Destroy(point.ConnectedAnchor.SceneObject);
    }

    /// <summary>Destroys the connection and returns the rope to its pool; nothing when it has no connection.</summary>
    public void DestroyConnectionAndReturnToPool()
    {
        if (_currentConnection == null) return;
        DestroyConnection();
        ReturnToPool();
    }

    /// <summary>Back to the pool, unless the rope was destroyed meanwhile (with its scene): a dead rope must never be handed out again.</summary>
    public override void ReturnToPool()
    {
        if (!this.IsAlive() || IsDestroyPending || !SceneObject.IsAlive() || SceneObject.IsDestroyPending) return;
        base.ReturnToPool();
    }

    // --- pool hooks ------------------------------------------------------------------------------

    public override void OnGetInPool() => _attractionProgress = 0f;

    public override void OnReleaseInPool()
    {
        if (_currentConnection != null) DestroyConnection();
        if (_startSegment == null) return;
        var d = new Vector3(0f, 0f, -_distanceBetweenSegments);
        Vector3 previous = Vector3.Zero;
        bool first = true;
        foreach (var segment in EnumerateSegments())
        {
            var t = segment.Transform;
            t.LocalRotation = Quaternion.Identity;
            t.LocalPosition = first ? Vector3.Zero : previous + d;
            previous = t.LocalPosition;
            first = false;
            var body = segment.Rigidbody;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    protected override void OnDestroy()
    {
        // A rope that dies with its scene still lets its agents and listeners know its ends are gone.
        if (_currentConnection != null)
        {
            try { DestroyConnection(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    // --- physics step ----------------------------------------------------------------------------

    protected override void OnFixedUpdate()
    {
        if (_useContiniousAttraction)
        {
            if (AttractionEnabled) _attractionProgress += Time.FixedDeltaTime * _continiousAttractionLerpSpeed;
            _attractionProgress = Math.Clamp(_attractionProgress, 0f, 1f);
            float w = Math.Clamp(_continiousAttractionCurve?.Evaluate(_attractionProgress) ?? _attractionProgress, 0f, 1f);
            _currentForcesConfig = ForcesConfig.Lerp(_noAttractionConfig, _attractionConfig, w);
        }
        else _currentForcesConfig = AttractionEnabled ? _attractionConfig : _noAttractionConfig;

        if (_startSegment == null) return;
        var config = _currentForcesConfig;
        var d = new Vector3(0f, 0f, -_distanceBetweenSegments);
        ApplyForces(_startSegment, config);
        for (int i = 0; i < _segments.Count; i++)
        {
            var segment = _segments[i];
            ApplyForces(segment, config);
            segment.Joint.ConnectedAnchor = d;
        }
        WriteRenderPositions();
    }

    static void ApplyForces(RopeSegment segment, in ForcesConfig config)
    {
        var body = segment.Rigidbody;
        // A connected rope never sleeps: its ends may be carried (the gun's muzzle), and a resting rope would not follow.
        body.WakeUp();
        config.Apply(body, segment.Joint);
        if (segment.LastJoint is { } last) config.Apply(body, last);
    }

    /// <summary>The segment positions and the two drawn ends, each reaching past its anchor by the end's depth.</summary>
    void WriteRenderPositions()
    {
        if (_renderPositions.Length != _length + 3 || _startSegment == null) return;
        _renderPositions[1] = _startSegment.Transform.Position;
        for (int i = 0; i < _segments.Count; i++) _renderPositions[2 + i] = _segments[i].Transform.Position;
        if (_currentConnection is not { } c) return;
        WriteDrawnEnd(PointA, c.PointA);
        WriteDrawnEnd(PointB, c.PointB);
    }

    void WriteDrawnEnd(Point end, in ConnectedPoint point)
    {
        // The anchor's transform: its body's pose, or where a kinematic anchor is being carried.
        if (!point.ConnectedAnchor.IsAlive()) return;
        var p = point.ConnectedAnchor.Transform.Position;
        // The end reaches away from the rope: from the first point along the chain that is not on the anchor (the end
        // segment rests on its anchor), so the end never sticks out sideways.
        var rotation = Quaternion.Identity;
        int count = _renderPositions.Length, step = end.TimeAtRope < 0.5f ? 1 : -1;
        for (int i = step > 0 ? 1 : count - 2; i >= 0 && i < count && i != (step > 0 ? count - 1 : 0); i += step)
        {
            var d = _renderPositions[i] - p;
            if (d.LengthSquared() <= MinDirectionSqr) continue;
            rotation = Quat.LookRotation(d);
            break;
        }
        end.RenderPoint = p + Vector3.Transform(new Vector3(0f, 0f, -end.GetFinalConnectionDepth(this)), rotation);
    }

    // --- frame -----------------------------------------------------------------------------------

    protected override void OnLateUpdate()
    {
        var skin = _currentSkin;
        // The drawn rope follows the poses as they are rendered this frame.
        WriteRenderPositions();
        if (skin != null && !skin.UseConstantWidth)
        {
            var keys = _dynamicWidthCurve.Keys;
            keys[0].Value = PointA.Width;
            keys[1].Value = _widthAtCenter;
            keys[2].Value = PointB.Width;
        }
        if (_currentConnection is { } c)
        {
            ScaleAnchor(PointA, c.PointA);
            ScaleAnchor(PointB, c.PointB);
            if (skin is { RotateAnchorPoints: true })
            {
                TurnAnchor(PointA, c.PointA);
                TurnAnchor(PointB, c.PointB);
            }
            if (_ropeDeformer != null && skin != null)
            {
                var e = _ropeDeformer.Transform.LocalEulerAngles;
                _ropeDeformer.Transform.LocalEulerAngles = new Vector3(e.X, skin.TargetRendererYLocalRotation, e.Z);
            }
        }
        if (skin is { MeshRendererActive: true } && _ropeDeformer != null && _ropeModel != null && _renderPositions.Length > 0)
            ThreeDRopeUtility.UpdateDeformer(_renderPositions, _ropeModel, _ropeDeformer, CurrentWidthCurve, _3dWidthMutliplier * CurrentWidthMultiplier);
    }

    void ScaleAnchor(Point end, in ConnectedPoint point)
    {
        if (point.ConnectedAnchor.IsAlive() && point.ConnectedAnchor.Model is { } model)
            model.LocalScale = new Vector3(GetRopeWidthAtTime(end.TimeAtRope));
    }

    static void TurnAnchor(Point end, in ConnectedPoint point)
    {
        if (!point.ConnectedAnchor.IsAlive() || point.ConnectedAnchor.Model is not { } model) return;
        var d = end.RenderPoint - end.NextRenderPoint;
        model.Rotation = d.LengthSquared() > MinDirectionSqr ? Quat.LookRotation(d) : Quaternion.Identity;
    }

    /// <summary>One end of the rope: its drawn point, its width and depth.</summary>
    public sealed class Point
    {
        readonly Rope _rope;
        readonly bool _isB;

        internal Point(Rope rope, bool isB, float depth)
        {
            _rope = rope;
            _isB = isB;
            ConnectionDepth = depth;
        }

        /// <summary>Width factor at this end (the agent's config).</summary>
        public float Width { get; set; } = 1f;
        /// <summary>How far the drawn end reaches past the anchor.</summary>
        public float ConnectionDepth { get; set; }
        /// <summary>0 for end A, 1 for end B.</summary>
        public float TimeAtRope => _isB ? 1f : 0f;

        public ConnectedPoint GetConnectedPoint(Connection connection) => _isB ? connection.PointB : connection.PointA;

        public Vector3 RenderPoint
        {
            get { var p = _rope._renderPositions; return p.Length == 0 ? Vector3.Zero : _isB ? p[^1] : p[0]; }
            set { var p = _rope._renderPositions; if (p.Length == 0) return; if (_isB) p[^1] = value; else p[0] = value; }
        }

        public Vector3 NextRenderPoint
        {
            get { var p = _rope._renderPositions; return p.Length < 2 ? Vector3.Zero : _isB ? p[^2] : p[1]; }
            set { var p = _rope._renderPositions; if (p.Length < 2) return; if (_isB) p[^2] = value; else p[1] = value; }
        }

        /// <summary>The depth drawn: 0 when the skin draws ends at the anchors.</summary>
        public float GetFinalConnectionDepth(Rope rope) => rope.CurrentSkin is { DontUseConnectionsDepth: true } ? 0f : ConnectionDepth;
    }
}
