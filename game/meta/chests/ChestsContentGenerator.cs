using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Chests;

/// <summary>
/// Fills the chests screen: each time it opens, nine contents drawn by weight, and one random weapon the player
/// has not opened yet in a random chest. Its set-up runs before the chests controller's own.
/// </summary>
[ExecutionOrder(-100)]
public sealed class ChestsContentGenerator : Behaviour
{
    /// <summary>A content the generator can draw, with its share of the draws.</summary>
    [Serializable]
    public abstract class WeightedContent
    {
        /// <summary>0..1; an entry of weight 0 (or less) is never drawn.</summary>
        public float Weight = 1f;

        public abstract ChestContent GenerateContent();
    }

    /// <summary>An amount of one currency.</summary>
    [Serializable]
    public sealed class CurrencyEntry : WeightedContent
    {
        public CurrencyDefinition? Definition;
        public int Amount;

        public override ChestContent GenerateContent()
        {
            if (Definition == null) throw new InvalidOperationException($"A chest currency entry of {Amount} has no currency definition.");
            return new ChestContent(Amount, Definition.Currency, Definition.Icon);
        }
    }

    [Authored] ItemsSave? _itemsSave;
    [Authored] List<WeightedContent> _weightedContents = new();
    ChestsController? _chestsController;
    Random _random = new();
    List<ChestContent> _generatedContent = new();

    public List<WeightedContent> WeightedContents { get => _weightedContents; set => _weightedContents = value ?? new(); }
    public ItemsSave? ItemsSave { get => _itemsSave; set => _itemsSave = value; }

    /// <summary>The contents drawn when the screen last opened, by chest index.</summary>
    public IReadOnlyList<ChestContent> GeneratedContent => _generatedContent;

    /// <summary>The generator's own random source (from the engine's seeded one, so a seed replays the draws).</summary>
    public Random Random { get => _random; set => _random = value ?? new(); }

    protected override void OnCreate()
    {
        _random = EngineRandom.Fork();
        _chestsController = GetComponent<ChestsController>();
        if (_chestsController == null)
        {
            Log.Error($"ChestsContentGenerator on '{SceneObject.Name}' needs a chests controller on its object.", this);
            return;
        }
        _chestsController.BeforeChestsContentPopulated += Generate;
        _chestsController.ChestContentHandler = FillChest;
    }

    protected override void OnDestroy()
    {
        if (_chestsController != null) _chestsController.BeforeChestsContentPopulated -= Generate;
    }

    void FillChest(Chest chest)
    {
        int i = chest.Index;
        if (i >= 0 && i < _generatedContent.Count) chest.Content = _generatedContent[i];
    }

    /// <summary>Draws the nine contents anew.</summary>
    public void Generate()
    {
        var contents = new List<ChestContent>(ChestsController.ChestsCount);
        for (int i = 0; i < ChestsController.ChestsCount; i++)
        {
            int pick = PickIndex(_weightedContents, _random.NextDouble());
            if (pick < 0)
            {
                Log.Error($"ChestsContentGenerator on '{SceneObject.Name}' has no weighted content of a positive weight; the chests stay empty.", this);
                contents.Add(new ChestContent());
                continue;
            }
            contents.Add(_weightedContents[pick].GenerateContent());
        }
        var weapon = FirstClosedWeapon();
        if (weapon != null) contents[_random.Next(0, contents.Count)] = new ChestContent(weapon);
        _generatedContent = contents;
    }

    WeaponItem? FirstClosedWeapon()
    {
        if (_itemsSave == null) return null;
        foreach (var weapon in InGuidOrder(_itemsSave.QueryAll<WeaponItem>(), _random))
            if (!weapon.GetOpenedState()) return weapon;
        return null;
    }

    /// <summary>
    /// The weighted pick: r = <paramref name="random01"/> × the sum of the weights, then the entries in order
    /// each take their weight off r, and the first that brings it to 0 or below is drawn. Weights below 0 (or not
    /// numbers) count as 0. -1 when no entry has a positive weight.
    /// </summary>
    public static int PickIndex(IReadOnlyList<WeightedContent?> entries, double random01)
    {
        double total = 0;
        int last = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            double w = WeightOf(entries[i]);
            if (w <= 0) continue;
            total += w;
            last = i;
        }
        if (last < 0) return -1;
        double r = random01 * total;
        for (int i = 0; i < entries.Count; i++)
        {
            double w = WeightOf(entries[i]);
            if (w <= 0) continue;
            r -= w;
            if (r <= 0) return i;
        }
        // Rounding may leave a sliver of r: it belongs to the last entry that can be drawn.
        return last;
    }

    static double WeightOf(WeightedContent? entry) => entry == null || !(entry.Weight > 0f) ? 0 : entry.Weight;

    /// <summary>The elements keyed by fresh random GUIDs and sorted by them (the game's random order).</summary>
    internal static List<T> InGuidOrder<T>(IEnumerable<T> source, Random random)
    {
        var keyed = new List<(Guid key, T value)>();
        Span<byte> bytes = stackalloc byte[16];
        foreach (var v in source)
        {
            random.NextBytes(bytes);
            keyed.Add((new Guid(bytes), v));
        }
        keyed.Sort(static (a, b) => a.key.CompareTo(b.key));
        return keyed.ConvertAll(static k => k.value);
    }
}
