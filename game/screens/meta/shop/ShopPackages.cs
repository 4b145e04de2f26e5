using Mox.Engine;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.Meta.Shop;

/// <summary>What a package sells: its title, a line of description and the rewards it grants.</summary>
public sealed class ShopPackage
{
    public readonly ProductIAP product;
    public readonly string title;
    public readonly string description;
    public readonly RewardLine[] rewards;

    public ShopPackage(ProductIAP product, string title, string description, params RewardLine[] rewards)
    {
        this.product = product;
        this.title = title;
        this.description = description;
        this.rewards = rewards;
    }

    public string packageId => product.productId;
}

/// <summary>
/// The contents of every product, and the one place where a delivered purchase is granted: the store's
/// delivery goes here whichever screen started it (or none, for a purchase finished after a restart).
/// </summary>
public static class ShopPackages
{
    static RewardLine Gold(int n) => new(BonusType.NONE, n);
    static RewardLine Boom(int n) => new(BonusType.BOOM, n);
    static RewardLine Heart(int n) => new(BonusType.HEART, n);
    static RewardLine Exp(int n) => new(BonusType.EXP_X2, n);
    static RewardLine Shield(int n) => new(BonusType.IMMORTAL, n);
    static RewardLine Max(int n) => new(BonusType.LEVEL_MAX, n);

    /// <summary>What the premium ad removal comes with, in the order it is granted.</summary>
    public static readonly RewardLine[] PremiumItems = { Boom(50), Heart(50), Exp(50), Shield(50), Max(50) };

    public static readonly ShopPackage NoAds = new(ProductDefine.REMOVEADS_1, "No Ads", "No more banners or ads between screens.");
    public static readonly ShopPackage Premium = new(ProductDefine.REMOVEADS_2, "Premium", "No ads at all: every reward without a video, plus 50 of each booster!", PremiumItems);

    public static readonly ShopPackage[] Gold5 =
    {
        new(ProductDefine.GOLD_1, "Pile of Gold", "", Gold(5000)),
        new(ProductDefine.GOLD_2, "Sack of Gold", "", Gold(12000)),
        new(ProductDefine.GOLD_3, "Chest of Gold", "", Gold(35000)),
        new(ProductDefine.GOLD_4, "Cart of Gold", "", Gold(80000)),
        new(ProductDefine.GOLD_5, "Vault of Gold", "", Gold(180000)),
    };

    public static readonly ShopPackage[] Booms =
    {
        new(ProductDefine.BOOM_1, "Bombs", "", Boom(3)),
        new(ProductDefine.BOOM_2, "Bombs", "", Boom(10)),
        new(ProductDefine.BOOM_3, "Bombs", "", Boom(20)),
    };

    public static readonly ShopPackage[] Hearts =
    {
        new(ProductDefine.HEART_1, "Hearts", "", Heart(3)),
        new(ProductDefine.HEART_2, "Hearts", "", Heart(10)),
        new(ProductDefine.HEART_3, "Hearts", "", Heart(20)),
    };

    /// <summary>The clover products: double-experience boosters.</summary>
    public static readonly ShopPackage[] Clovers =
    {
        new(ProductDefine.CLOVER_1, "Double XP", "", Exp(3)),
        new(ProductDefine.CLOVER_2, "Double XP", "", Exp(10)),
        new(ProductDefine.CLOVER_3, "Double XP", "", Exp(20)),
    };

    public static readonly ShopPackage Starter = new(ProductDefine.PACKAGE_1, "Starter Pack", "A head start for every run.",
        Gold(20000), Boom(5), Heart(5), Shield(5));
    public static readonly ShopPackage Hunter = new(ProductDefine.PACKAGE_2, "Hunter Pack", "Everything a top hunter needs.",
        Gold(80000), Boom(15), Heart(15), Exp(15), Shield(15), Max(15));

    static Dictionary<string, ShopPackage>? _byId;

    /// <summary>The package of a product id, or null for an id outside the catalogue.</summary>
    public static ShopPackage? Of(string? productId)
    {
        if (productId == null) return null;
        if (_byId == null)
        {
            _byId = new Dictionary<string, ShopPackage>(StringComparer.Ordinal);
            foreach (var p in All()) _byId[p.packageId] = p;
        }
        return _byId.TryGetValue(productId, out var pack) ? pack : null;
    }

    public static IEnumerable<ShopPackage> All()
    {
        yield return NoAds;
        yield return Premium;
        yield return Starter;
        yield return Hunter;
        foreach (var p in Gold5) yield return p;
        foreach (var p in Booms) yield return p;
        foreach (var p in Hearts) yield return p;
        foreach (var p in Clovers) yield return p;
    }

    /// <summary>
    /// Applies a bought product to the record: the ad removal flags (handed on to the ads facade) and the
    /// package's rewards, in order. Answers the rewards granted; false for a product that grants nothing known.
    /// </summary>
    public static bool Grant(string productId, out RewardLine[] granted)
    {
        granted = Array.Empty<RewardLine>();
        if (productId == ProductDefine.REMOVEADS_1.productId)
        {
            DatabaseController.UpdateRemoveAds();
            ApplyAdFlags();
            return true;
        }
        if (productId == ProductDefine.REMOVEADS_2.productId)
        {
            DatabaseController.UpdateRemoveVideoAds();
            ApplyAdFlags();
        }
        var pack = Of(productId);
        if (pack == null)
        {
            Log.Warn($"purchase of '{productId}' has no package; nothing granted");
            return false;
        }
        for (int i = 0; i < pack.rewards.Length; i++) DatabaseController.ItemRecieved(pack.rewards[i].type, pack.rewards[i].quantity);
        granted = pack.rewards;
        return true;
    }

    static void ApplyAdFlags()
    {
        var u = DatabaseController._user;
        MenuServices.current.ApplyRemoveAds(u?.removeAds ?? false, u?.removeVideoAds ?? false);
        MenuServices.current.HideBanner();
    }
}
