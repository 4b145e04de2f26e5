/*
 * Holds the products the game can sell and looks them up by store id. ProductDefine builds its
 * ProductIAP entries once, as static fields, and gathers them in arr, which GetPriceUsd and Find
 * scan from the front. ShopPackages wraps the same entries with titles and rewards, so an id
 * written here is the key that links the store, the shop card and the granted reward. Definitions
 * turns a list of entries into what the store needs for registration.
 */
using Mox.Engine.Platform.Store;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>One catalogue entry: the store's product id, its type and its list price in US dollars (for reports).</summary>
public sealed class ProductIAP
{
    public readonly string productId;
    /// <summary>
    /// A float, so 2.99 is held only approximately; code that turns it into a decimal price rounds
    /// to two places first.
    /// </summary>
    public readonly float priceUsd;
    public readonly ProductType productType;

    public ProductIAP(string id, ProductType type, float priceUsd)
    {
        productId = id;
        productType = type;
        this.priceUsd = priceUsd;
    }

    /// <summary>
    /// Gives the bare product id, so an entry put into a message or joined to a string reads as its
    /// id.
    /// </summary>
    public override string ToString() => productId;
}

/// <summary>The store catalogue: every product the game sells, all consumables.</summary>
public static class ProductDefine
{
    public const string PREFIX = "com.quillfen.tarsiel.";

    /// <summary>
    /// The number after the last dot matters beyond the store: ShopArt.Step reads it as the
    /// package's size, so "gold.3" is drawn as step 3, a pile of five coins.
    /// </summary>
    public static readonly ProductIAP REMOVEADS_1 = new(PREFIX + "removeads.1", ProductType.Consumable, 2.99f);
    public static readonly ProductIAP REMOVEADS_2 = new(PREFIX + "removeads.2", ProductType.Consumable, 29.99f);
    public static readonly ProductIAP GOLD_1 = new(PREFIX + "gold.1", ProductType.Consumable, 0.99f);
    public static readonly ProductIAP GOLD_2 = new(PREFIX + "gold.2", ProductType.Consumable, 1.99f);
    public static readonly ProductIAP GOLD_3 = new(PREFIX + "gold.3", ProductType.Consumable, 4.99f);
    public static readonly ProductIAP GOLD_4 = new(PREFIX + "gold.4", ProductType.Consumable, 9.99f);
    public static readonly ProductIAP GOLD_5 = new(PREFIX + "gold.5", ProductType.Consumable, 19.99f);
    public static readonly ProductIAP BOOM_1 = new(PREFIX + "boom.1", ProductType.Consumable, 0.99f);
    public static readonly ProductIAP BOOM_2 = new(PREFIX + "boom.2", ProductType.Consumable, 2.99f);
    public static readonly ProductIAP BOOM_3 = new(PREFIX + "boom.3", ProductType.Consumable, 4.99f);
    public static readonly ProductIAP HEART_1 = new(PREFIX + "heart.1", ProductType.Consumable, 0.99f);
    public static readonly ProductIAP HEART_2 = new(PREFIX + "heart.2", ProductType.Consumable, 2.99f);
    public static readonly ProductIAP HEART_3 = new(PREFIX + "heart.3", ProductType.Consumable, 4.99f);
    public static readonly ProductIAP CLOVER_1 = new(PREFIX + "clover.1", ProductType.Consumable, 0.99f);
    public static readonly ProductIAP CLOVER_2 = new(PREFIX + "clover.2", ProductType.Consumable, 2.99f);
    public static readonly ProductIAP CLOVER_3 = new(PREFIX + "clover.3", ProductType.Consumable, 4.99f);
    public static readonly ProductIAP PACKAGE_1 = new(PREFIX + "package.1", ProductType.Consumable, 4.99f);
    public static readonly ProductIAP PACKAGE_2 = new(PREFIX + "package.2", ProductType.Consumable, 14.99f);

    /// <summary>
    /// Must stay below the entries it lists: static fields are initialised in textual order, so an
    /// entry declared after this array would be stored as null. A new product has to be added here
    /// too, or the lookups miss it.
    /// </summary>
    public static readonly ProductIAP[] arr =
    {
        REMOVEADS_1, REMOVEADS_2, GOLD_1, GOLD_2, GOLD_3, GOLD_4, GOLD_5, BOOM_1, BOOM_2, BOOM_3,
        HEART_1, HEART_2, HEART_3, CLOVER_1, CLOVER_2, CLOVER_3, PACKAGE_1, PACKAGE_2,
    };

    /// <summary>
    /// Hands out the array itself, not a copy, so a caller that writes to it changes what
    /// GetPriceUsd and Find see.
    /// </summary>
    public static ProductIAP[] GetListProducts() => arr;

    /// <summary>The list price of a catalogue id, or 0 for an id outside the catalogue.</summary>
    public static float GetPriceUsd(string? productId)
    {
        // Ids are compared ordinally, so case counts. A null id equals no entry and falls through
        // to 0.
        for (int i = 0; i < arr.Length; i++)
            if (string.Equals(arr[i].productId, productId, StringComparison.Ordinal)) return arr[i].priceUsd;
        return 0;
    }

    /// <summary>
    /// Returns the shared catalogue entry, or null for a null or unknown id; a linear scan is
    /// enough for a list this short.
    /// </summary>
    public static ProductIAP? Find(string? productId)
    {
        for (int i = 0; i < arr.Length; i++)
            if (string.Equals(arr[i].productId, productId, StringComparison.Ordinal)) return arr[i];
        return null;
    }

    /// <summary>The catalogue as the store registers it.</summary>
    public static List<ProductDefinition> Definitions(IReadOnlyList<ProductIAP> products)
    {
        // Keeps the order of the given list, one definition per entry; an empty list gives an
        // empty result.
        var list = new List<ProductDefinition>(products.Count);
        for (int i = 0; i < products.Count; i++) list.Add(new ProductDefinition(products[i].productId, products[i].productType));
        return list;
    }
}
