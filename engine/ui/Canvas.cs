using Tetherfall.Engine.Content;
using System.Numerics;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out in screen pixels for a camera, at a plane distance in front of it; drawn before the overlays.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle in the world, drawn where the camera sees it.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Screen canvases size their rect transform to the window (divided by the scaler's
/// factor); a world canvas keeps its own transform. Canvases draw by render mode (world, camera, overlay),
/// then sort order; inside a canvas, the sibling order is the draw order.
/// </summary>
public sealed class Canvas : Behaviour
{
    internal static readonly List<Canvas> All = new();

    [Authored] RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    [Authored] int _sortingOrder;
    [Authored] float _planeDistance = 100f;
    [Authored] Camera? _worldCamera;

    public RenderMode RenderMode { get => _renderMode; set => _renderMode = value; }
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public float PlaneDistance { get => _planeDistance; set => _planeDistance = value; }
    /// <summary>The camera of a camera or world canvas (the main camera when none).</summary>
    public Camera? WorldCamera { get => _worldCamera; set => _worldCamera = value; }
    /// <summary>The factor from canvas units to pixels (the scaler's, 1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    public bool IsRootCanvas => Transform.Parent == null || Transform.Parent.SceneObject.GetComponentInParent<Canvas>(true) == null;

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    internal Camera? CameraForDrawing => _worldCamera.IsAlive() ? _worldCamera : Camera.Main;

    /// <summary>
    /// Where a point of this canvas (a world position of one of its rect transforms) shows in the viewport of the
    /// canvas's camera (its world camera, else the main camera). Screen canvases keep screen pixels as their world
    /// space, so their points map through the camera's pixel rect; a world canvas is seen by its camera. Without a
    /// camera the whole screen stands for the viewport. z is the distance in front of the camera (the plane distance
    /// of a camera canvas, 0 for an overlay).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var camera = CameraForDrawing;
        if (_renderMode == RenderMode.WorldSpace)
            return camera != null ? camera.WorldToViewportPoint(world) : new Vector3(float.NaN);
        float z = _renderMode == RenderMode.ScreenSpaceCamera ? _planeDistance : 0f;
        if (camera != null) return camera.ScreenToViewportPoint(new Vector3(world.X, world.Y, z));
        return new Vector3(Screen.Width > 0 ? world.X / Screen.Width : 0f, Screen.Height > 0 ? world.Y / Screen.Height : 0f, z);
    }

    protected override void OnCreate()
    {
        if (Transform is not Tetherfall.Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
        UISystem.Ensure();
    }

    protected override void OnEnable() { if (!All.Contains(this)) All.Add(this); }
    protected override void OnDisable() => All.Remove(this);
    protected override void OnDestroy() => All.Remove(this);

    /// <summary>Sizes and places a screen canvas's root for the current window.</summary>
    internal void FitToScreen()
    {
        var scaler = GetComponent<CanvasScaler>();
        ScaleFactor = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(Screen.Width, Screen.Height) : 1f;
        if (_renderMode == RenderMode.WorldSpace) return;
        var rt = RectTransform;
        float s = ScaleFactor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(Screen.Width / s, Screen.Height / s);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(s, s, s);
        rt.LocalPosition = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
        rt.SyncLayout();
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a screen canvas so a reference resolution fits the window, matching its width, its height or between.</summary>
public sealed class CanvasScaler : Behaviour
{
    [Authored] ScaleMode _scaleMode = ScaleMode.ScaleWithScreenSize;
    [Authored] Vector2 _referenceResolution = new(1080, 1920);
    [Authored] float _matchWidthOrHeight;
    [Authored] float _scaleFactor = 1f;

    public ScaleMode ScaleMode { get => _scaleMode; set => _scaleMode = value; }
    public Vector2 ReferenceResolution { get => _referenceResolution; set => _referenceResolution = value; }
    /// <summary>0 matches the width, 1 the height; between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }
    /// <summary>The factor of the constant-pixel-size mode.</summary>
    public float ConstantScaleFactor { get => _scaleFactor; set => _scaleFactor = value; }

    public float ComputeScaleFactor(int width, int height)
    {
        if (_scaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor > 0 ? _scaleFactor : 1f;
        if (_referenceResolution.X <= 0 || _referenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(width / _referenceResolution.X), lh = MathF.Log2(height / _referenceResolution.Y);
        float m = Math.Clamp(_matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>Multiplies the alpha of its subtree and can make it non-interactable or let the pointer through.</summary>
public sealed class CanvasGroup : Behaviour
{
    [Authored] float _alpha = 1f;
    [Authored] bool _interactable = true;
    [Authored] bool _blocksRaycasts = true;
    [Authored] bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set => _ignoreParentGroups = value; }

    /// <summary>The alpha, interactable and raycast state an object gets from the groups above it (itself included).</summary>
    public static void Resolve(SceneObject obj, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f; interactable = true; blocksRaycasts = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            alpha *= g._alpha;
            interactable &= g._interactable;
            blocksRaycasts &= g._blocksRaycasts;
            if (g._ignoreParentGroups) break;
        }
    }
}

/// <summary>Clips its subtree to its rectangle shrunk by a padding (left, bottom, right, top).</summary>
public sealed class RectMask : Behaviour
{
    [Authored] Vector4 _padding;
    public Vector4 Padding { get => _padding; set => _padding = value; }
}
