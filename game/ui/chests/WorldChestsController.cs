using System.Collections;
using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Chests;

/// <summary>
/// The nine 3D chests of the chests screen. A camera of their own draws them into a screen-sized render texture
/// that the screen shows behind its UI chests; every frame each 3D chest stands where its UI chest is seen. They
/// pop up one after another when the screen asks, play their lid when a chest starts opening and go when its
/// opening ends. The camera, the chests and their light are on only while the linked screen is, and the texture
/// exists only then (made again when the screen's size changes). One controller at a time.
/// </summary>
public sealed class WorldChestsController : Behaviour
{
    public const string SecondInstanceMessage = "Two instances of WorldChestsController not allowed";
    public const string ChestsCountMessage = "World chests count should equals to 9!";
    public const string AlreadyLinkedMessage = "Can't world chest controller are already linked";
    public const string NoWorldCameraMessage = "World chest controller can only work with Canvas that has world camera defined";

    [Authored] Transform? _chestsParent = null;
    [Authored] Camera? _chestsRenderCamera = null;
    [Authored] float _renderDistanceMultiplier = 1f;
    [Authored] float _chestsAppearDelay = 0.2f;
    [Authored] Light? _light = null;
    /// <summary>Depth (and stencil) bits of the texture; its colour is 8-bit RGBA.</summary>
    [Authored] int _depthBufferBits = 24;
    [Authored] float _referenceSize = 700f;
    [Authored] bool _updateCameraSize = true;

    readonly List<WorldChest> _activeChests = new();
    RenderTexture? _renderTexture;
    ChestsController? _uiController;
    Routine? _showRoutine;
    bool _noWorldCameraLogged;

    static WorldChestsController? s_instance;

    /// <summary>The one controller, none once it is destroyed.</summary>
    public static WorldChestsController? Instance => s_instance.IsAlive() ? s_instance : null;

    internal static void ResetStatics() => s_instance = null;

    /// <summary>Raised whenever the texture changes, with none when it is given back.</summary>
    public event Action<WorldChestsController, RenderTexture?>? RenderTextureChanged;

    public IReadOnlyList<WorldChest> Chests => _activeChests;
    public Camera? RenderCamera => _chestsRenderCamera;
    public ChestsController? LinkedUI => _uiController;
    public bool Showing => _showRoutine != null;

    public RenderTexture? RenderTex
    {
        get => _renderTexture;
        private set
        {
            _renderTexture = value;
            if (_chestsRenderCamera.IsAlive()) _chestsRenderCamera!.TargetTexture = value;
            RenderTextureChanged?.Invoke(this, value);
        }
    }

    /// <summary>Half the orthographic view's height for a view of <paramref name="pixelWidth"/> × <paramref name="pixelHeight"/>: the reference size across the narrower side.</summary>
    public static float OrthographicSizeFor(float referenceSize, float pixelWidth, float pixelHeight) =>
        MathF.Max(referenceSize, referenceSize * pixelHeight / pixelWidth) * 0.5f;

    protected override void OnCreate()
    {
        if (Instance != null && !ReferenceEquals(Instance, this)) throw new InvalidOperationException(SecondInstanceMessage);
        s_instance = this;
        _activeChests.Clear();
        _chestsParent?.SceneObject.GetComponentsInChildren(false, _activeChests);
        if (_activeChests.Count != ChestsController.ChestsCount) throw new InvalidOperationException(ChestsCountMessage);
    }

    protected override void OnDestroy()
    {
        DisposeRenderTexture();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
        if (_uiController != null)
        {
            _uiController.ChestOpeningStarted -= OnChestOpeningStarted;
            _uiController.ChestOpeningEnded -= OnChestOpeningEnded;
            _uiController.ChestsAppearRequested -= ShowChests;
        }
    }

    protected override void OnDisable() => DisposeRenderTexture();

    /// <summary>Links the chests screen (once): its openings and its appear request drive the 3D chests.</summary>
    public void LinkWithUI(ChestsController uiController)
    {
        ArgumentNullException.ThrowIfNull(uiController);
        if (_uiController != null) throw new InvalidOperationException(AlreadyLinkedMessage);
        _uiController = uiController;
        uiController.ChestOpeningStarted += OnChestOpeningStarted;
        uiController.ChestOpeningEnded += OnChestOpeningEnded;
        uiController.ChestsAppearRequested += ShowChests;
    }

    void OnChestOpeningStarted(Chest chest)
    {
        if (TryGetChest(chest.Index, out var world)) world!.Open();
    }

    void OnChestOpeningEnded(Chest chest)
    {
        if (TryGetChest(chest.Index, out var world)) world!.SceneObject.SetActive(false);
    }

    bool TryGetChest(int index, out WorldChest? chest)
    {
        chest = index >= 0 && index < _activeChests.Count ? _activeChests[index] : null;
        return chest.IsAlive();
    }

    /// <summary>All chests hidden, then each pops up in turn (one frame, then the appear delay of game time apart).</summary>
    public void ShowChests()
    {
        if (_showRoutine != null) StopRoutine(_showRoutine);
        _showRoutine = null;
        foreach (var chest in _activeChests)
        {
            if (!chest.IsAlive()) continue;
            chest.SceneObject.SetActive(true);
            chest.Hide();
        }
        _showRoutine = StartRoutine(ShowRoutine());
    }

    IEnumerator ShowRoutine()
    {
        foreach (var chest in _activeChests)
        {
            yield return null;
            if (chest.IsAlive()) chest.Appear();
            yield return Wait.Seconds(_chestsAppearDelay);
        }
        _showRoutine = null;
    }

    protected override void OnLateUpdate()
    {
        var ui = _uiController;
        bool enabled = ui.IsAlive() && ui!.IsActiveAndEnabled;
        SetActive(_chestsRenderCamera, enabled);
        SetActive(_chestsParent, enabled);
        SetActive(_light, enabled);
        if (ui == null) return;
        var camera = _chestsRenderCamera;
        if (_updateCameraSize && camera.IsAlive())
        {
            var rect = camera!.PixelRect;
            if (rect.Width > 0 && rect.Height > 0) camera.OrthographicSize = OrthographicSizeFor(_referenceSize, rect.Width, rect.Height);
        }
        if (!enabled)
        {
            DisposeRenderTexture();
            return;
        }
        UpdateRenderTexture();
        var canvas = ui.Canvas;
        if (canvas == null || !canvas.WorldCamera.IsAlive())
        {
            // Said once: the chests simply stay where they are.
            if (!_noWorldCameraLogged) Log.Error($"{NoWorldCameraMessage} ('{(canvas != null ? canvas.SceneObject.Name : "no canvas")}')", this);
            _noWorldCameraLogged = true;
            return;
        }
        if (!camera.IsAlive()) return;
        float depth = canvas.PlaneDistance * _renderDistanceMultiplier;
        var chests = ui.Chests;
        for (int i = 0; i < chests.Count && i < _activeChests.Count; i++)
        {
            var rt = chests[i].Transform as RectTransform;
            rt?.SyncAncestors();
            var viewport = canvas.WorldToViewportPoint(chests[i].Transform.Position);
            if (!float.IsFinite(viewport.X) || !float.IsFinite(viewport.Y)) continue;
            _activeChests[i].Transform.Position = camera!.ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, depth));
        }
    }

    void UpdateRenderTexture()
    {
        int width = Screen.Width, height = Screen.Height;
        if (width <= 0 || height <= 0) return;
        var current = _renderTexture;
        if (current != null && current.Width == width && current.Height == height && current.Depth == _depthBufferBits) return;
        DisposeRenderTexture();
        RenderTex = RenderTexture.GetTemporary(width, height, _depthBufferBits);
    }

    void DisposeRenderTexture()
    {
        if (_renderTexture == null) return;
        RenderTexture.ReleaseTemporary(_renderTexture);
        RenderTex = null;
    }

    static void SetActive(Component? c, bool active)
    {
        if (c.IsAlive() && c!.SceneObject.ActiveSelf != active) c.SceneObject.SetActive(active);
    }
}
