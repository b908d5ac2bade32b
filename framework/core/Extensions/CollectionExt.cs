using Tetherfall.Engine;

namespace corvane.Core.Runtime;

public static class CollectionExt
{
    // Draws from the engine's shared generator, so a seeded run picks the same elements every time.
    public static T? GetRandom<T>(this IList<T> list) => list.Count == 0 ? default : list[EngineRandom.Range(0, list.Count)];

    public static T? GetRandom<T>(this T[] array) => array.Length == 0 ? default : array[EngineRandom.Range(0, array.Length)];

    public static T? GetRandom<T>(this IReadOnlyList<T> list, Random randomSource) =>
        list.Count == 0 ? default : list[randomSource.Next(0, list.Count)];

    /// <summary>Moves every element <paramref name="by"/> places towards the front; the freed tail becomes default.</summary>
    public static IList<T?> ShiftLeft<T>(this IList<T?> list, int by)
    {
        CheckShift(by, list.Count);
        for (int i = by; i < list.Count; i++) list[i - by] = list[i];
        for (int i = list.Count - by; i < list.Count; i++) list[i] = default;
        return list;
    }

    public static T?[] ShiftLeft<T>(this T?[] array, int by)
    {
        CheckShift(by, array.Length);
        Array.Copy(array, by, array, 0, array.Length - by);
        Array.Clear(array, array.Length - by, by);
        return array;
    }

    /// <summary>Moves every element <paramref name="by"/> places towards the back; the freed head becomes default.</summary>
    public static IList<T?> ShiftRight<T>(this IList<T?> list, int by)
    {
        CheckShift(by, list.Count);
        for (int i = list.Count - 1 - by; i >= 0; i--) list[i + by] = list[i];
        for (int i = 0; i < by; i++) list[i] = default;
        return list;
    }

    public static T?[] ShiftRight<T>(this T?[] array, int by)
    {
        CheckShift(by, array.Length);
        Array.Copy(array, 0, array, by, array.Length - by);
        Array.Clear(array, 0, by);
        return array;
    }

    static void CheckShift(int by, int count)
    {
        if (by < 0 || by > count) throw new ArgumentOutOfRangeException(nameof(by), by, $"Shift must be between 0 and the count ({count}).");
    }

    public static void Shuffle<T>(this T[] array) => Shuffle(array, null);

    /// <summary>Fisher-Yates with the given generator, or the engine's shared one when none is given.</summary>
    public static void Shuffle<T>(this T[] array, Random? seed)
    {
        for (int n = array.Length; n >= 2; n--)
        {
            int k = seed != null ? seed.Next(0, n) : EngineRandom.Range(0, n);
            (array[n - 1], array[k]) = (array[k], array[n - 1]);
        }
    }
}
