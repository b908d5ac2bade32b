using Tetherfall.Engine;

namespace corvane.Pooling.Runtime;

/// <summary>The persistent root "pools_v2" under which every pool keeps its parent object.</summary>
public static class PoolParentProvider
{
    public const string RootName = "pools_v2";

    static Transform? s_baseParent;

    public static Transform baseParent
    {
        get
        {
            // A host that shut down took the old root with it: a new run gets a new one.
            if (!s_baseParent.IsAlive())
            {
                var root = new SceneObject(RootName);
                root.KeepAcrossScenes();
                s_baseParent = root.Transform;
            }
            return s_baseParent!;
        }
    }

    /// <summary>A new object named <paramref name="poolItemName"/> + "_pool" under the root; every call makes a new one.</summary>
    public static Transform GetParent(string poolItemName)
    {
        var root = baseParent;
        var go = new SceneObject(poolItemName + "_pool");
        go.Transform.SetParent(root, false);
        return go.Transform;
    }

    public static void RegisterParent(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        parent.SetParent(baseParent, true);
    }

    internal static void ResetStatics() => s_baseParent = null;
}
