using System.Numerics;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.UI;
using Tarsiel.Engine;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Tarsiel.Game.Screens.Meta;

/// <summary>One reward line of a payout: gold (NONE) or a stored bonus item, and how many.</summary>
public readonly record struct RewardLine(BonusType type, int quantity);

/// <summary>The character showcase behind the upgrade screen: one dinosaur figure on a small stage.</summary>
public interface ICharacterShowcase
{
    /// <summary>Where the figure's feet stand on the canvas and how long the figure looks there.</summary>
    void SetView(Vector2 canvasPoint, float width);
    void ShowDinoUnlock(int id, string animName);
    void SetGrayScale();
    void ClearGrayScale();
    void HideAll();
}

/// <summary>The main menu's parade of characters, refreshed when a character reaches its last level.</summary>
public interface ICharacterParade
{
    void LoadCharRun();
}

/// <summary>
/// What the meta screens (upgrades, gold tree, offline reward, rank, quests, shop) reach outside
/// themselves. Advertisements, sounds, events and screens by key go through the run's services
/// (<see cref="RunServices"/>); the rest are seams here, bound by default to the ads facade, the coin
/// flights and the character showcase, and replaced by recorders in tests.
/// </summary>
public static class MetaServices
{
    /// <summary>The showcase on stage, or null while the scene has none (the screens show a portrait instead).</summary>
    public static Func<ICharacterShowcase?> showcase { get; internal set; } = DefaultShowcase;
    /// <summary>Flies coins from a point of the interface (canvas units) to the gold counter.</summary>
    public static Action<Vector2, int> flyGoldFromUI { get; internal set; } = DefaultFlyGold;
    /// <summary>Opens the reward popup ("LReward") with a list of rewards that were already granted.</summary>
    public static Action<IReadOnlyList<RewardLine>> showRewards { get; internal set; } = ShowRewardPopup;
    /// <summary>Whether a rewarded advertisement is loaded and could be shown now.</summary>
    public static Func<bool> isRewardedReady { get; internal set; } = MoxAdsSdk.IsRewardedReady;
    /// <summary>Hands the record's ad-removal flags to the ads facade (removeAds, removeVideoAds).</summary>
    public static Action<bool, bool> applyRemoveAds { get; internal set; } = DefaultApplyRemoveAds;
    public static Action hideBanner { get; internal set; } = MoxAdsSdk.HideBanner;
    /// <summary>Locks (true) or unlocks the app-open advertisement while a store screen is open.</summary>
    public static Action<bool> lockOpenAd { get; internal set; } = static on => MoxAdsHelper.lockOpenAd = on;
    public static Action<string, TypeNotify> toast { get; internal set; } = static (text, kind) => MoxNotifyController.Instance?.AddNotify(text, kind);
    /// <summary>An analytics event with parameters (alternating names and values).</summary>
    public static Action<string, object?[]> logEventParams { get; internal set; } = static (name, p) => GameConfig.analytics.Log(name, p);
    /// <summary>The main menu's parade, refreshed when a character reaches its last level.</summary>
    public static Action refreshMenuParade { get; private set; } = DefaultRefreshParade;

    public const string TOAST_NO_GOLD = "Not enought Gold";
    public const string TOAST_ADS_LOADING = "Ads are loading, Please try again!";
    /// <summary>The gold tree and the offline reward say it with two marks.</summary>
    public const string TOAST_ADS_LOADING2 = "Ads are loading, Please try again!!";

    /// <summary>The balance data of the run, or the loaded balance data when no run controller is up.</summary>
    public static GamePlayData? data => GamePlayController.instance?._data ?? GameBalance.Current;

    public static void Sound(string name) => RunServices.current.PlaySound(name);
    public static void Click() => RunServices.current.PlaySound("sfx_buttonclick");
    public static void Event(string name) => RunServices.current.LogEvent(name);
    public static void Error(string text) => toast(text, TypeNotify.Error);

    /// <summary>The characters' experience bonus in percent, as the run applies it.</summary>
    public static float TotalBonusExp()
    {
        var gp = GamePlayController.instance;
        if (gp != null) return gp.GetTotalBonusExp();
        var user = DatabaseController._user;
        var d = data;
        if (user == null || d == null) return 0;
        float total = 0;
        for (int i = 0; i < d.dataChars.Count; i++)
        {
            var c = d.dataChars[i];
            var s = user.GetUserSkinById(c.id);
            if (s != null && s.percent >= 100) total += c.GetExpBonus(s.level);
        }
        return total;
    }

    /// <summary>The run re-reads the characters' experience bonus.</summary>
    public static void ReloadRunBonus() => GamePlayController.instance?.LoadExpBonusAll();

    /// <summary>Shows granted rewards on the reward popup; without its template they are granted silently.</summary>
    static void ShowRewardPopup(IReadOnlyList<RewardLine> rewards)
    {
        if (MoxLayerController.Instance?.ShowLayer("LReward") is not Daily.LReward popup)
        {
            Log.WarnOnce("meta-reward-popup", "the reward popup is missing; rewards are granted without it");
            return;
        }
        var list = new List<Daily.RewardData>(rewards.Count);
        for (int i = 0; i < rewards.Count; i++) list.Add(new Daily.RewardData(rewards[i].type, rewards[i].quantity));
        popup.ShowReward(list);
    }

    static void DefaultRefreshParade()
    {
        if (MoxLayerController.Instance?.GetLayer("LMainMenu") is ICharacterParade parade) parade.LoadCharRun();
    }

    static readonly ShowcaseOnStage _stage = new();
    static ICharacterShowcase? DefaultShowcase() => _stage;

    static void DefaultFlyGold(Vector2 from, int coins) => FlyItemController.Instance.FlyGold(new Vector3(from.X, from.Y, 0), coins, null);

    static void DefaultApplyRemoveAds(bool removeAds, bool removeVideoAds)
    {
        MoxAdsSdk.SetRemoveAds(removeAds);
        MoxAdsSdk.SetRemoveVideoAds(removeVideoAds);
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        showcase = DefaultShowcase;
        flyGoldFromUI = DefaultFlyGold;
        showRewards = ShowRewardPopup;
        isRewardedReady = MoxAdsSdk.IsRewardedReady;
        applyRemoveAds = DefaultApplyRemoveAds;
        hideBanner = MoxAdsSdk.HideBanner;
        lockOpenAd = static on => MoxAdsHelper.lockOpenAd = on;
        toast = static (text, kind) => MoxNotifyController.Instance?.AddNotify(text, kind);
        logEventParams = static (name, p) => GameConfig.analytics.Log(name, p);
        refreshMenuParade = DefaultRefreshParade;
    }
}

/// <summary>The scene's character showcase, shown on behalf of the meta screens.</summary>
sealed class ShowcaseOnStage : ICharacterShowcase
{
    public void SetView(Vector2 canvasPoint, float width) => Screens.Showcase.ShopAreaController.Instance.SetView(canvasPoint, width);
    public void ShowDinoUnlock(int id, string animName) => Screens.Showcase.ShopAreaController.Instance.ShowDinoUnlock(id, animName, this);
    public void SetGrayScale() => Screens.Showcase.ShopAreaController.Existing?.SetGrayScale();
    public void ClearGrayScale() => Screens.Showcase.ShopAreaController.Existing?.ClearGrayScale();
    public void HideAll() => Screens.Showcase.ShopAreaController.Existing?.HideAll(this);
}
