using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Items;

/// <summary>
/// The game's random orders: each element is keyed with a fresh random GUID and the elements are sorted by key.
/// The keys come from the engine's seeded generator, so a seed replays the same roulette, unlock and chest draws.
/// </summary>
public static class RandomOrder
{
    /// <summary>A fresh GUID drawn from the engine's generator.</summary>
    public static Guid NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        for (int i = 0; i < 16; i += 4)
            BitConverter.TryWriteBytes(bytes[i..], EngineRandom.Range(int.MinValue, int.MaxValue));
        return new Guid(bytes);
    }

    /// <summary>The elements in a random order (a new list; the source is read once).</summary>
    public static List<T> Shuffled<T>(IEnumerable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var keyed = new List<(Guid key, T value)>();
        foreach (var v in source) keyed.Add((NewGuid(), v));
        keyed.Sort(static (a, b) => a.key.CompareTo(b.key));
        var result = new List<T>(keyed.Count);
        foreach (var (_, v) in keyed) result.Add(v);
        return result;
    }
}
