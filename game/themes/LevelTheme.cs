using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Themes;

/// <summary>A key naming one kind of place in the level scenes ("far_backdrop", "side_decor", ...).</summary>
public sealed class ThemeAnchor : DataAsset
{
}

/// <summary>
/// Dresses a level: decoration templates placed at the anchors of the loaded scenes, an icon for the level bar,
/// and a colour scheme for the shared materials and the fog.
/// </summary>
public sealed class LevelTheme : DataAsset
{
    [Serializable]
    public struct AnchorData
    {
        public ThemeAnchor? Anchor;
        /// <summary>Placed, in order, under every anchor object of <see cref="Anchor"/>.</summary>
        public SceneObject?[] Templates;

        public AnchorData(ThemeAnchor anchor, params SceneObject?[] templates)
        {
            Anchor = anchor;
            Templates = templates;
        }
    }

    [Authored] Sprite? _icon;
    [Authored] ColorScheme? _colorScheme;
    [Authored] AnchorData[] _anchorDatas = [];

    public Sprite? Icon => _icon;
    public ColorScheme? ColorScheme => _colorScheme;

    /// <summary>Builds a theme in code (tools and tests).</summary>
    public static LevelTheme Create(string name, ColorScheme? scheme, Sprite? icon, params AnchorData[] anchors)
    {
        var theme = Create<LevelTheme>(name);
        theme._colorScheme = scheme;
        theme._icon = icon;
        theme._anchorDatas = anchors;
        return theme;
    }

    public IReadOnlyList<AnchorData> GetAnchors() => _anchorDatas;

    /// <summary>
    /// Places the decoration and applies the scheme's materials now; <paramref name="applyFog"/> is the scheme's
    /// fog, for the caller to run once the scene whose fog it is has become active (none without a scheme).
    /// </summary>
    public void ApplyTheme(out Action? applyFog)
    {
        ApplyThemeObjects();
        if (_colorScheme == null)
        {
            applyFog = null;
            return;
        }
        _colorScheme.ApplySchemeMaterials();
        applyFog = _colorScheme.ApplySchemeFog;
    }

    /// <summary>The same, with the fog applied at once.</summary>
    public void ApplyTheme()
    {
        ApplyTheme(out var applyFog);
        applyFog?.Invoke();
    }

    void ApplyThemeObjects()
    {
        // Authored placeholders are hidden; what an earlier theme placed is destroyed, not left behind inactive.
        ThemeAnchorObject.DisableAll();
        ThemeAnchorObject.DeleteAllThemeObjects();
        foreach (var data in _anchorDatas)
        {
            if (data.Anchor == null || data.Templates == null) continue;
            ThemeAnchorObject.Add(data.Anchor, data.Templates);
        }
    }
}

/// <summary>
/// Marks a place in a scene where themes put their decoration. Every living one is registered under its anchor
/// in a class-wide map, so a theme reaches the anchors of every loaded scene.
/// </summary>
public sealed class ThemeAnchorObject : Behaviour
{
    static readonly Dictionary<ThemeAnchor, HashSet<ThemeAnchorObject>> s_themeObjects = new(ReferenceEqualityComparer.Instance);

    [Authored] ThemeAnchor? _themeAnchor;

    // The copies this anchor object got from themes, so the next theme can take them away.
    readonly List<SceneObject> _placed = new();

    public ThemeAnchor? ThemeAnchor { get => _themeAnchor; set => _themeAnchor = value; }

    /// <summary>The decoration placed here by themes and still alive.</summary>
    public IReadOnlyList<SceneObject> PlacedObjects => _placed;

    /// <summary>The registered anchor objects of an anchor (empty when there are none).</summary>
    public static IReadOnlyCollection<ThemeAnchorObject> GetObjects(ThemeAnchor anchor) =>
        s_themeObjects.TryGetValue(anchor, out var set) ? set : Array.Empty<ThemeAnchorObject>();

    internal static void ResetStatics() => s_themeObjects.Clear();

    protected override void OnCreate()
    {
        if (_themeAnchor != null) AddThemeObject(_themeAnchor, this);
    }

    protected override void OnDestroy()
    {
        if (_themeAnchor != null) RemoveThemeObject(_themeAnchor, this);
    }

    public static void AddThemeObject(ThemeAnchor anchor, ThemeAnchorObject themeObject)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        ArgumentNullException.ThrowIfNull(themeObject);
        if (!s_themeObjects.TryGetValue(anchor, out var set)) s_themeObjects[anchor] = set = new HashSet<ThemeAnchorObject>(ReferenceEqualityComparer.Instance);
        set.Add(themeObject);
    }

    public static void RemoveThemeObject(ThemeAnchor anchor, ThemeAnchorObject themeObject)
    {
        if (anchor == null || !s_themeObjects.TryGetValue(anchor, out var set)) return;
        set.Remove(themeObject);
        if (set.Count == 0) s_themeObjects.Remove(anchor);
    }

    /// <summary>Deactivates every direct child of every registered anchor object.</summary>
    public static void DisableAll()
    {
        foreach (var set in s_themeObjects.Values)
            foreach (var anchorObject in set)
            {
                if (!anchorObject.IsAlive()) continue;
                var t = anchorObject.Transform;
                for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
            }
    }

    /// <summary>Places one copy of <paramref name="template"/> under each registered anchor object of the anchor, keeping its local placement.</summary>
    public static void Add(ThemeAnchor anchor, SceneObject? template)
    {
        if (template == null || !s_themeObjects.TryGetValue(anchor, out var set)) return;
        // A copy can create anchor objects of its own; those join the map but do not take this template.
        foreach (var anchorObject in set.ToArray())
        {
            if (!anchorObject.IsAlive()) continue;
            var copy = SceneObject.Instantiate(template, anchorObject.Transform, false);
            anchorObject._placed.Add(copy);
        }
    }

    public static void Add(ThemeAnchor anchor, SceneObject?[] templates)
    {
        foreach (var template in templates) Add(anchor, template);
    }

    /// <summary>Destroys every copy that themes placed under the registered anchor objects.</summary>
    public static void DeleteAllThemeObjects()
    {
        foreach (var set in s_themeObjects.Values)
            foreach (var anchorObject in set)
            {
                foreach (var placed in anchorObject._placed)
                {
                    if (!placed.IsAlive()) continue;
                    // Hidden at once: the destruction itself waits for the end of the frame.
                    placed.SetActive(false);
                    EngineObject.Destroy(placed);
                }
                anchorObject._placed.Clear();
            }
    }

    /// <summary>
    /// Destroys the placed copies, as <see cref="DeleteAllThemeObjects"/>, and drops from the map the anchor objects
    /// that died without unregistering (with a scene torn down at once).
    /// </summary>
    public static void ClearAndCashThemeObjects()
    {
        DeleteAllThemeObjects();
        foreach (var anchor in s_themeObjects.Keys.ToArray())
        {
            var set = s_themeObjects[anchor];
            set.RemoveWhere(o => !o.IsAlive());
            if (set.Count == 0) s_themeObjects.Remove(anchor);
        }
    }
}
