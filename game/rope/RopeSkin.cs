using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Ropes;

/// <summary>
/// The look of a rope: widths and the 3D mesh's material, the line renderers, the anchor models by stage, the static
/// meshes props leave at rope ends, the shot and hit effects and an optional custom behaviour.
/// </summary>
public sealed class RopeSkin : DataAsset, IAuthoredCallbacks
{
    /// <summary>The line renderers' settings.</summary>
    [Serializable]
    public struct LineRendererData
    {
        public Material? Material;
        /// <summary>Width multiplier of the line.</summary>
        public float Width;
        /// <summary>Align the line to its transform's z instead of facing the camera.</summary>
        public bool AlingWithRopeZ;
        /// <summary>Degrees about the rope turned after aligning with the rope.</summary>
        public float ZRotationOffset;
        /// <summary>Draw a straight line between the two drawn ends.</summary>
        public bool UseOnlyEndpoints;
        public LineTextureMode TexureMode;

        public LineRendererData()
        {
            Material = null;
            Width = 1f;
            AlingWithRopeZ = false;
            ZRotationOffset = 0f;
            UseOnlyEndpoints = false;
            TexureMode = LineTextureMode.Stretch;
        }
    }

    /// <summary>Anchor templates: the base anchor of every rope end, the gun's preview model (stage 0), the model of a rope's open end (stage 1).</summary>
    [Serializable]
    public struct AnchorPointStagesData
    {
        public AnchorPoint? BaseAnchor;
        public SceneObject? PreviewModel;
        public SceneObject? OpenRopeModel;

        /// <summary>A new instance of the stage's model (0 preview, 1 open rope); none when that template is not set.</summary>
        public readonly SceneObject? GetStageInstance(int index)
        {
            var template = index switch
            {
                0 => PreviewModel,
                1 => OpenRopeModel,
                _ => throw new ArgumentOutOfRangeException(nameof(index), index, string.Format("No stage with index {0} defined", index)),
            };
            return template != null ? SceneObject.Instantiate(template) : null;
        }
    }

    // 3D
    [Authored] bool _useConstantWidth;
    [Authored] float _constantWidthMultiplier = 1f;
    // Older skins name the constant width multiplier "_constantWidth".
    [Authored, NonSerialized] float? _constantWidth;
    [Authored] float _widthMultiplier = 1f;
    [Authored] AnimationCurve _constantWidthCurve = new(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.5f), new Keyframe(1f, 1f));
    [Authored] bool _disable3DRenderer;
    [Authored] Material? _ropeMaterial = null;
    [Authored] float _targetRendererYLocalRotation;
    // 2D
    [Authored] bool _useLineRenderer;
    // Older skins name the switch "_useLineRender".
    [Authored, NonSerialized] bool? _useLineRender;
    [Authored] LineRendererData _lineRendererSettings = new();
    [Authored] bool _useCrossSectionedLineRenderer;
    // Anchor points
    [Authored] AnchorPointStagesData _anchorPointStagesSettings;
    [Authored] bool _alwaysShowAnchorPoint;
    [Authored] bool _dontUseConnectionsDepth;
    [Authored] bool _rotateAnchorPoints;
    [Authored] bool _randomAnchorLocalZRotation = true;
    [Authored] float _anchorPointNormalOffset;
    // Static meshes
    [Authored] bool _spawnStaticMeshes = true;
    [Authored] Material? _staticMeshesMaterial = null;
    [Authored] StaticRopeMesh? _smallStaticMesh = null;
    [Authored] bool _overrideSawStaticMesh;
    [Authored] StaticRopeMesh? _sawStaticMesh = null;
    // FX
    [Authored] ParticleSystem? _shootFX = null;
    [Authored] ParticleSystem? _ropeConnectionFX = null;
    [Authored] bool _useCustomBehaviour;
    [Authored] CustomRopeBehaviour? _customBehaviour = null;

    public bool UseConstantWidth { get => _useConstantWidth; set => _useConstantWidth = value; }
    public float ConstantWidthMultiplier { get => _constantWidthMultiplier; set => _constantWidthMultiplier = value; }
    public float WidthMultiplier { get => _widthMultiplier; set => _widthMultiplier = value; }
    public AnimationCurve ConstantWidthCurve { get => _constantWidthCurve; set => _constantWidthCurve = value ?? AnimationCurve.Constant(0f, 1f, 1f); }
    public bool MeshRendererActive { get => !_disable3DRenderer; set => _disable3DRenderer = !value; }
    public Material? RopeMaterial { get => _ropeMaterial; set => _ropeMaterial = value; }
    public float TargetRendererYLocalRotation { get => _targetRendererYLocalRotation; set => _targetRendererYLocalRotation = value; }
    public bool LineRenderActive { get => _useLineRenderer; set => _useLineRenderer = value; }
    public LineRendererData LineRendererSettings { get => _lineRendererSettings; set => _lineRendererSettings = value; }
    public bool UseCrossSectionedLineRenderer { get => _useCrossSectionedLineRenderer; set => _useCrossSectionedLineRenderer = value; }
    public AnchorPointStagesData AnchorPointStagesSettings { get => _anchorPointStagesSettings; set => _anchorPointStagesSettings = value; }
    public bool AlwaysShowAnchorPoint { get => _alwaysShowAnchorPoint; set => _alwaysShowAnchorPoint = value; }
    public bool DontUseConnectionsDepth { get => _dontUseConnectionsDepth; set => _dontUseConnectionsDepth = value; }
    public bool RotateAnchorPoints { get => _rotateAnchorPoints; set => _rotateAnchorPoints = value; }
    public bool RandomAnchorLocalZRotation { get => _randomAnchorLocalZRotation; set => _randomAnchorLocalZRotation = value; }
    public float AnchorPointNormalOffset { get => _anchorPointNormalOffset; set => _anchorPointNormalOffset = value; }
    public bool SpawnStaticMeshes { get => _spawnStaticMeshes; set => _spawnStaticMeshes = value; }
    public Material? StaticMeshesMaterial { get => _staticMeshesMaterial; set => _staticMeshesMaterial = value; }
    public StaticRopeMesh? SmallStaticMesh { get => _smallStaticMesh; set => _smallStaticMesh = value; }
    public bool OverrideSawStaticMesh { get => _overrideSawStaticMesh; set => _overrideSawStaticMesh = value; }
    public StaticRopeMesh? SawStaticMesh { get => _sawStaticMesh; set => _sawStaticMesh = value; }
    public ParticleSystem? ShootFX { get => _shootFX; set => _shootFX = value; }
    public ParticleSystem? RopeConnectionFX { get => _ropeConnectionFX; set => _ropeConnectionFX = value; }
    public bool UseCustomBehaviour { get => _useCustomBehaviour; set => _useCustomBehaviour = value; }
    public CustomRopeBehaviour? CustomBehaviour { get => _customBehaviour; set => _customBehaviour = value; }

    void IAuthoredCallbacks.OnBeforeSave() { }

    void IAuthoredCallbacks.OnAfterLoad()
    {
        if (_constantWidth is { } legacyWidth) _constantWidthMultiplier = legacyWidth;
        if (_useLineRender is { } legacyLine) _useLineRenderer = legacyLine;
        _constantWidth = null;
        _useLineRender = null;
        _constantWidthCurve ??= new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.5f), new Keyframe(1f, 1f));
    }
}
