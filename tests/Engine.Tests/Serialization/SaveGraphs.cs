/*
 * Builds the object graphs that the serialization tests feed to both BinaryFormatter and the
 * engine's codec. The builder methods fill the emitted types of SaveTypes through New, NewEntry
 * and ArrayOf, and Cases combines them with hand-made graphs for edge cases such as shared
 * references, null runs and extreme numbers. Random content comes from fixed default seeds, so a
 * case holds the same values each time it is built. Cases is a lazy iterator, so enumerating it
 * again creates new objects.
 */
using Tetherfall.Engine.Serialization;
using static Tetherfall.Engine.Tests.Serialization.SaveTypes;

namespace Tetherfall.Engine.Tests.Serialization;

/// <summary>Realistic save payloads as object graphs of the emitted save types.</summary>
internal static class SaveGraphs
{
    /// <summary>
    /// Takes its 16 bytes from the caller's generator, so the ids depend on the seed and on how
    /// many draws came before; adding a draw earlier changes the ones after it.
    /// </summary>
    public static string Guid(Random random)
    {
        Span<byte> bytes = stackalloc byte[16];
        random.NextBytes(bytes);
        return new Guid(bytes).ToString();
    }

    public static object ItemSave(int count, int seed = 7)
    {
        var random = new Random(seed);
        var entries = new object?[count];
        for (int i = 0; i < count; i++)
            entries[i] = NewEntry(Guid(random), New(ItemPersistentState, ("Opened", random.Next(2) == 0)));
        return ArrayOf(Entry, entries);
    }

    /// <summary>
    /// A null id still creates the slot object, with a null ID inside it, so an empty slot differs
    /// from a missing one.
    /// </summary>
    public static object Inventory(string? weapon, string? hand) =>
        New(EquippedItems, ("Weapon", New(WeaponSlot, ("ID", weapon))), ("Hand", New(HandSlot, ("ID", hand))));

    /// <summary>
    /// The type is written as SaveTypes.Openings because the plain name means this method here.
    /// _lastProgress is left unset, since it is not serialized.
    /// </summary>
    public static object Openings(float progress, bool opened, string? weapon) =>
        New(SaveTypes.Openings, ("Weapon", New(OpenableWeapon, ("_progress", progress), ("_opened", opened),
            ("RuntimeItem", New(WeaponSlot, ("ID", weapon))))));

    /// <summary>
    /// Puts a different kind of value behind the object-typed field in each entry, ending with
    /// null. The money amount is too large for an int, so it needs a real 64-bit value.
    /// </summary>
    public static object UnlockSave() => ArrayOf(Entry,
        NewEntry("level", 12),
        NewEntry("money", 123456789012L),
        NewEntry("volume", 0.75f),
        NewEntry("rating", 4.25),
        NewEntry("tutorial_done", true),
        NewEntry("player_name", "Ada"),
        NewEntry("missing", null));

    public static object DataModelSave(int members, int seed = 11)
    {
        var random = new Random(seed);
        var states = new object?[members];
        for (int i = 0; i < members; i++)
        {
            // The arms share no common type, so each one is boxed as its own type and an int stays
            // an int. With 40 members each of the eight kinds occurs five times. A string list of
            // length 5 holds null, s1, s2, null, s4, so nulls also occur inside lists.
            object? data = (i % 8) switch
            {
                0 => random.Next(),
                1 => (float)random.NextDouble(),
                2 => "text " + i,
                3 => random.Next(2) == 1,
                4 => Grow(new List<int>(), random.Next(0, 9), _ => random.Next(100)),
                5 => Grow(new List<string>(), random.Next(0, 5), n => n % 3 == 0 ? null! : "s" + n),
                6 => Grow(new List<bool>(), random.Next(0, 7), n => n % 2 == 0),
                _ => (long)random.Next() * 1000,
            };
            states[i] = NewMemberSave(Guid(random), data);
        }
        return ArrayOf(Entry,
            NewEntry(Guid(random), ArrayOf(MemberSave, states)),
            NewEntry(Guid(random), ArrayOf(MemberSave, NewMemberSave(Guid(random), 3))));
    }

    /// <summary>
    /// Adds items one at a time so that the list's capacity and version grow as in normal use;
    /// ClrToNrbf copies both. Five items leave capacity 8 and version 5.
    /// </summary>
    private static List<T> Grow<T>(List<T> list, int count, Func<int, T> item)
    {
        for (int i = 0; i < count; i++) list.Add(item(i));
        return list;
    }

    /// <summary>Every shape the reference formatter must agree on, by name.</summary>
    public static IEnumerable<(string Name, object Graph)> Cases()
    {
        yield return ("item save", ItemSave(50));
        yield return ("empty entries", ArrayOf(Entry));
        yield return ("unlock save", UnlockSave());
        yield return ("data model save", DataModelSave(40));
        yield return ("inventory", Inventory("weapon-guid", "hand-guid"));
        yield return ("inventory with empty slot", Inventory("weapon-guid", null));
        yield return ("openings", Openings(0.5f, false, "w"));

        // One string instance serves as key and as value, and one slot object sits in two entries,
        // so the writer must emit references to the earlier object instead of second copies.
        var shared = "shared";
        var slot = New(WeaponSlot, ("ID", "w1"));
        yield return ("shared strings and objects", ArrayOf(Entry,
            NewEntry("a", shared), NewEntry("b", shared), NewEntry(shared, shared), NewEntry("c", 1),
            NewEntry("d", slot), NewEntry("e", slot), NewEntry("f", New(ItemPersistentState, ("Opened", true)))));

        var key = "same-key";
        yield return ("repeated key after primitive", ArrayOf(Entry, NewEntry(key, 1), NewEntry(key, 2)));

        yield return ("lists", ArrayOf(Entry,
            NewEntry("ints", new List<int> { 1, 2, 3 }),
            NewEntry("strings", new List<string?> { "x", null, "y" }),
            NewEntry("bools", new List<bool> { true, false }),
            NewEntry("empty ints", new List<int>()),
            NewEntry("ints again", new List<int> { 4 })));

        // The 300 nulls between first and last exceed 255, the largest run a one-byte count can
        // hold, and the all-null array of 256 lies just past that limit. The short arrays place
        // nulls at the start, middle and end.
        var nulls300 = new string?[302];
        nulls300[0] = "first";
        nulls300[301] = "last";
        yield return ("string arrays and null runs", ArrayOf(Entry,
            NewEntry("one", new string?[] { "a", null, "b" }),
            NewEntry("two", new string?[] { null, null, "c" }),
            NewEntry("trailing", new string?[] { "d", null, null, null }),
            NewEntry("long run", nulls300),
            NewEntry("objects", new object?[] { null, 1, null, null, "s", New(ItemPersistentState, ("Opened", false)), null }),
            NewEntry("all null", new object?[256])));

        // Covers values where the exact bits matter: the integer extremes, NaN, negative zero and
        // infinity.
        yield return ("primitive arrays", ArrayOf(Entry,
            NewEntry("ints", new[] { 1, -2, int.MaxValue }),
            NewEntry("longs", new[] { long.MinValue, 5L }),
            NewEntry("floats", new[] { 1.5f, float.NaN }),
            NewEntry("doubles", new[] { -0.0, double.PositiveInfinity }),
            NewEntry("bools", new[] { true, false, true })));

        yield return ("package", ArrayOf(Entry,
            NewEntry("items", ItemSave(3)),
            NewEntry("inventory", Inventory("w", "h")),
            NewEntry("unlocks", UnlockSave())));

        // These two roots are plain object and string arrays, so the root type is not one of the
        // emitted classes.
        yield return ("object array root", new object?[] { "x", 1, null, Inventory(null, null) });
        yield return ("string array root", new string?[] { "x", null, null, "y" });
    }
}
