namespace Tetherfall.Engine;

/// <summary>
/// A set of the 32 object layers as bits of an int. Layer names come from one table shared by the whole game
/// (main thread only); layers 0, 1, 2, 4 and 5 are named by default and the game names the rest at start-up.
/// </summary>
[Serializable]
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    public int Value;

    public LayerMask(int value) => Value = value;

    public static LayerMask Nothing => new(0);
    public static LayerMask Everything => new(-1);

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>True when <paramref name="layer"/> (0..31) is in the mask; false for layers outside 0..31.</summary>
    public readonly bool Contains(int layer) => (uint)layer < LayerCount && (Value & (1 << layer)) != 0;

    public readonly LayerMask With(int layer) => (uint)layer < LayerCount ? new(Value | (1 << layer)) : this;

    public readonly LayerMask Without(int layer) => (uint)layer < LayerCount ? new(Value & ~(1 << layer)) : this;

    /// <summary>The mask holding exactly the one layer (0 for layers outside 0..31).</summary>
    public static LayerMask FromLayer(int layer) => (uint)layer < LayerCount ? new(1 << layer) : Nothing;

    static readonly string[] s_defaultNames = CreateDefaultNames();
    static readonly string[] s_names = (string[])s_defaultNames.Clone();

    static string[] CreateDefaultNames()
    {
        var names = new string[LayerCount];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    /// <summary>Index of the layer with this name (exact, case-sensitive), or -1.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < LayerCount; i++)
            if (string.Equals(s_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Name of the layer, or "" for an unnamed layer or one outside 0..31.</summary>
    public static string LayerToName(int layer) => (uint)layer < LayerCount ? s_names[layer] : "";

    /// <summary>Mask of the named layers; unknown names are left out.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer (null or "" clears the name). Throws for layers outside 0..31.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0..31.");
        s_names[layer] = name ?? "";
    }

    /// <summary>Restores the default layer names (for tests and tools).</summary>
    public static void ResetLayerNames() => Array.Copy(s_defaultNames, s_names, LayerCount);

    public readonly bool Equals(LayerMask other) => Value == other.Value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => Value;

    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
