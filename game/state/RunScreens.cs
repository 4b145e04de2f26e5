namespace Tarsiel.Game.State;

// What the run and the back key expect of the screens they reach. A screen class implements the contract of its key;
// the caller casts the opened layer to it and goes on without it when the layer is missing.

/// <summary>"LGamePlay": the in-run HUD.</summary>
public interface IRunHud
{
    void UpdateExp(double exp);
    void UpdateExpBonus(float bonus);
    void UpdateExpProgress(float progress);
    void UpdateLevel(int level);
    void StreakShow(int streakCount);
    void StreakUpdate(float precent);
    void StreakHide(float alpha);
    void StreakClear();
    void FreenzyShow(FrenzyType frenzyType);
    void AttackedShow();
    void BonusShow(BonusType bonusType);
    void BonusUpdate(float precent);
    void BonusClear();
    void ShowLevelUpAd(int levelUp);
    void HideLevelUpAd();
    void AddBonusAd(DataBonusRate dBonus);
    void ClearBonusAd(bool clearAll);
    /// <summary>The first visible offer slot's row, or null.</summary>
    DataBonusRate? GetBonusAdsRow();
    /// <summary>Frees the first visible slot offering this row after it was used.</summary>
    void RemoveBonusAd(DataBonusRate dBonus);
}

/// <summary>"LGameOver": the revive offer. The callback gets true when the player revives.</summary>
public interface IGameOverScreen
{
    void Init(int level, int reviveCount, double totalKill, Action<bool> callback);
}

/// <summary>"LBreakthrough": the level-up offer. The callback gets true when the ad jump was taken.</summary>
public interface IBreakthroughScreen
{
    void Init(int levelNew, int levelAds, Action<bool> callback);
}

/// <summary>"LGoodJob": the level-complete payout.</summary>
public interface IGoodJobScreen
{
    void Init(int levelMax, int streakCountMax);
}

/// <summary>"LOfflineReward".</summary>
public interface IOfflineRewardScreen
{
    void Init(double seconds);
}

/// <summary>A screen that runs an action when it closes ("LPopupRate", "LLuckySpin").</summary>
public interface ICloseActionScreen
{
    void SetCloseAction(Action onClose);
}

/// <summary>"LBonusSelect": a bonus offer. The callback gets true when the bonus was taken.</summary>
public interface IBonusSelectScreen
{
    void Init(DataBonusRate dataBonus, Action<bool> callback);
    /// <summary>The offered bonus was settled some other way: close without answering.</summary>
    void Withdraw();
}

/// <summary>A HUD that does nothing, while the real one is missing.</summary>
public sealed class NullRunHud : IRunHud
{
    public static readonly NullRunHud Instance = new();
    public void UpdateExp(double exp) { }
    public void UpdateExpBonus(float bonus) { }
    public void UpdateExpProgress(float progress) { }
    public void UpdateLevel(int level) { }
    public void StreakShow(int streakCount) { }
    public void StreakUpdate(float precent) { }
    public void StreakHide(float alpha) { }
    public void StreakClear() { }
    public void FreenzyShow(FrenzyType frenzyType) { }
    public void AttackedShow() { }
    public void BonusShow(BonusType bonusType) { }
    public void BonusUpdate(float precent) { }
    public void BonusClear() { }
    public void ShowLevelUpAd(int levelUp) { }
    public void HideLevelUpAd() { }
    public void AddBonusAd(DataBonusRate dBonus) { }
    public void ClearBonusAd(bool clearAll) { }
    public DataBonusRate? GetBonusAdsRow() => null;
    public void RemoveBonusAd(DataBonusRate dBonus) { }
}

/// <summary>A screen whose decorations the developer panel can hide for clean recordings.</summary>
public interface IShowHideUI
{
    /// <summary>Fades the decorations out while the developer panel's hide switch is on, back in otherwise.</summary>
    void ShowHideUI();
}

/// <summary>"LSetting" opened from a run's pause panel: a run that is only paused shows no full-screen advertisement.</summary>
public interface IPauseSettingsScreen
{
    /// <summary>Marks this opening as the pause panel's; its close then asks for no interstitial.</summary>
    void OpenedFromPause();
    /// <summary>The close button's press: its click, then the close, with the interstitial only for a menu opening.</summary>
    void BtCloseClickListener();
}

/// <summary>"LLevelStart": the lucky spin opens it with the level the wheel gave.</summary>
public interface ILevelStartScreen
{
    void Init(int level);
}

/// <summary>
/// "LRank", as the screens that open it see it: the menu shows the player's place still, the results screen
/// hands over to the climb after every finished run.
/// </summary>
public interface IRankScreen
{
    void RankNow();
    void RankNew();
}

/// <summary>A screen's own answer to the desktop's back key (Esc) while it is the top screen.</summary>
public interface IBackKeyHandler
{
    /// <summary>Does what the screen's close or back control would do. False lets the screen beneath answer instead.</summary>
    bool OnBackKey();
}
