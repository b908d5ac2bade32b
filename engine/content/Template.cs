namespace Tetherfall.Engine.Content;

/// <summary>
/// An authored object tree (*.template.json) kept as an inert prototype; <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/>
/// on <see cref="Root"/> clones it into a scene.
/// </summary>
public sealed class Template : DataAsset
{
    SceneObject? _root;

    /// <summary>The detached prototype: never receives hooks; clone it, do not change it.</summary>
    public SceneObject Root => _root ?? throw new InvalidOperationException($"Template '{AssetPath}' is still being loaded.");

    internal bool IsBuilt => _root != null;

    internal void SetRoot(SceneObject root) => _root = root;

    /// <summary>Clones the prototype under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false) =>
        SceneObject.Instantiate(Root, parent, worldPositionStays);
}
