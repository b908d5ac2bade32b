using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Chests;

/// <summary>What one chest holds: nothing, an amount of a counted currency, or an item. Fixed once made.</summary>
public sealed class ChestContent
{
    public enum Mode
    {
        Empty = 0,
        Currency = 1,
        Item = 2,
    }

    /// <summary>The worth of an item: above any currency balance a player is likely to hold.</summary>
    public const int ItemWorth = 10000;

    /// <summary>An empty chest.</summary>
    public ChestContent() => ContentMode = Mode.Empty;

    /// <summary><paramref name="currencyAmount"/> paid into <paramref name="currency"/>.</summary>
    public ChestContent(int currencyAmount, IDataModelProperty<int>? currency, Sprite? icon)
    {
        ContentMode = Mode.Currency;
        CurrencyAmount = currencyAmount;
        Currency = currency;
        Icon = icon;
    }

    /// <summary>An item; its icon is the item's own.</summary>
    public ChestContent(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ContentMode = Mode.Item;
        Item = item;
        Icon = item.GetIcon();
    }

    public IDataModelProperty<int>? Currency { get; }
    public Sprite? Icon { get; }
    public Mode ContentMode { get; }
    public int CurrencyAmount { get; }
    public Item? Item { get; }

    /// <summary>
    /// How much the content is worth when the best chest is chosen: nothing for an empty chest, the item's fixed
    /// worth, and for a currency the player's current balance of it (not the amount in the chest), so every
    /// chest of one currency is worth the same.
    /// </summary>
    public int GetWorth() => ContentMode switch
    {
        Mode.Currency => Balance,
        Mode.Item => ItemWorth,
        _ => int.MinValue,
    };

    int Balance => Currency switch
    {
        null => 0,
        Property p when !p.HasReference => 0,
        _ => Currency.Value,
    };

    public static bool IsNullOrEmpty(ChestContent? content) => content == null || content.ContentMode == Mode.Empty;

    public override string ToString() => ContentMode switch
    {
        Mode.Currency => $"{ContentMode}, icon {IconName}, currency {CurrencyName}, amount {CurrencyAmount}",
        Mode.Item => $"{ContentMode}, icon {IconName}, item {Item}",
        _ => $"{ContentMode}, icon {IconName}",
    };

    string IconName => Icon?.Name ?? "none";

    string CurrencyName => Currency switch
    {
        null => "none",
        Property p => (p.GetMember() as DataModelMember)?.Name ?? "none",
        DataModelMember m => m.Name,
        _ => Currency.ToString() ?? "?",
    };
}

/// <summary>A currency a chest can pay: the property that counts it and its icon.</summary>
public sealed class CurrencyDefinition : DataAsset
{
    [Authored] Property<int> _currency = new();
    [Authored] Sprite? _icon;

    public Property<int> Currency { get => _currency; set => _currency = value ?? new(); }
    public Sprite? Icon { get => _icon; set => _icon = value; }
}
