using System.Numerics;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.UI;
using Mox.Engine;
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

/// <summary>"LReward": the popup that lists rewards already granted (gold or stored bonus items).</summary>
public interface IRewardPopup
{
    void ShowRewards(IReadOnlyList<RewardLine> rewards);
}

/// <summary>
/// The meta screens' (upgrades, gold tree, offline reward, rank, quests, shop) shared helpers: their toasts'
/// texts, sounds, events and balance data. What they reach outside themselves goes through the menus' services
/// (<see cref="MenuServices"/>); advertisements, sounds, events and screens by key through the run's
/// (<see cref="RunServices"/>).
/// </summary>
public static class MetaServices
{
    public const string TOAST_NO_GOLD = "Not enought Gold";
    public const string TOAST_ADS_LOADING = "Ads are loading, Please try again!";
    /// <summary>The gold tree and the offline reward say it with two marks.</summary>
    public const string TOAST_ADS_LOADING2 = "Ads are loading, Please try again!!";

    /// <summary>The balance data of the run, or the loaded balance data when no run controller is up.</summary>
    public static GamePlayData? data => GamePlayController.instance?._data ?? GameBalance.Current;

    public static void Sound(string name) => RunServices.current.PlaySound(name);
    public static void Click() => RunServices.current.PlaySound("sfx_buttonclick");
    public static void Event(string name) => RunServices.current.LogEvent(name);
    public static void Error(string text) => MenuServices.current.Toast(text, TypeNotify.Error);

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
}

/// <summary>The scene's character showcase, shown on behalf of the meta screens.</summary>
public sealed class ShowcaseOnStage : ICharacterShowcase
{
    public void SetView(Vector2 canvasPoint, float width) => Screens.Showcase.ShopAreaController.Instance.SetView(canvasPoint, width);
    public void ShowDinoUnlock(int id, string animName) => Screens.Showcase.ShopAreaController.Instance.ShowDinoUnlock(id, animName, this);
    public void SetGrayScale() => Screens.Showcase.ShopAreaController.Existing?.SetGrayScale();
    public void ClearGrayScale() => Screens.Showcase.ShopAreaController.Existing?.ClearGrayScale();
    public void HideAll() => Screens.Showcase.ShopAreaController.Existing?.HideAll(this);
}
