using System.Collections;
using System.Globalization;
using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.Screens.Meta.Daily;
using Tarsiel.Game.Screens.Meta.Settings;
using Tarsiel.Game.Screens.Meta.Spin;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens.Meta.Menu;

/// <summary>
/// Development aid behind --meta-preview: the normal game starts, and once the main menu is up the listed
/// steps run with the player's real record, so a screen can be looked at (and captured) with its content.
/// Steps, joined by "+": play, spin, daily, claim, reward, quest (claims an item quest on the open quest list), esc (the back key), rate, money, rank, settings, mute, developer, hide, wait:SECONDS,
/// or any layer key.
/// </summary>
internal sealed class MetaPreview : Behaviour
{
    public string script = "";

    public static void Install(string script)
    {
        var go = new GameObject("MetaPreview");
        GameObject.DontDestroyOnLoad(go);
        // Run reads the script only after its wait for the menu and the 0.6 seconds that follow,
        // so setting it after AddComponent is early enough.
        go.AddComponent<MetaPreview>().script = script;
    }

    protected override void Start() => StartCoroutine(Run());

    /// <summary>Presses CLAIM on the highest card that offers an item (not gold) with a plain button.</summary>
    static void ClaimQuest(Quests.LQuest? screen)
    {
        if (screen?.goContent == null) return;
        foreach (var e in screen.goContent.Children)
            if (e is Quests.UILQuest card && card.btReceive.active && card.data?.typeBonus != BonusType.NONE)
            {
                card.BtReceivedClickListener();
                return;
            }
        Log.Warn("meta preview: no item quest to claim");
    }

    IEnumerator Run()
    {
        while (MoxLayerController.Instance?.GetLayer(LMainMenu.Key) == null) yield return null;
        yield return new WaitForSecondsRealtime(0.6f);
        var m = MoxLayerController.Instance!;
        foreach (var step in script.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (step)
            {
                case "play":
                    (m.GetLayer(LMainMenu.Key) as LMainMenu)?.BtStartClickListener();
                    break;
                case "spin":
                    (m.GetLayer(LLuckySpin.Key) as LLuckySpin)?.BtSpinClickListener();
                    break;
                case "daily":
                    m.ShowLayer(LDailyReward.Key);
                    break;
                case "claim":
                    (m.GetLayer(LDailyReward.Key) as LDailyReward)?.ButtonClaimClickListener();
                    break;
                case "reward":
                    (m.ShowLayer(LReward.Key) as LReward)?.ShowReward(new List<RewardData>
                    {
                        new(BonusType.NONE, 500), new(BonusType.HEART, 2), new(BonusType.LEVEL_MAX, 1),
                        new(BonusType.EXP_X2, 3), new(BonusType.BOOM, 1),
                    });
                    break;
                case "quest":
                    ClaimQuest(m.GetLayer(Quests.LQuest.Key) as Quests.LQuest);
                    break;
                case "esc":
                    BackKeyController.Back();
                    break;
                case "rate":
                    (m.ShowLayer(LPopupRate.Key) as LPopupRate)?.BtSelectStarClickListener(4);
                    break;
                case "money":
                    LMoney.AddMoney(250, null);
                    break;
                case "rank":
                    (m.GetLayer(LMainMenu.Key) as LMainMenu)?.BtRankClickListener();
                    break;
                case "settings":
                    m.ShowLayer(LSetting.Key);
                    break;
                case "mute":
                    (m.GetLayer(LSetting.Key) as LSetting)?.BtSoundClickListener();
                    break;
                case "developer":
                    m.ShowLayer(LDeveloper.Key);
                    break;
                case "hide":
                    (m.GetLayer(LDeveloper.Key) as LDeveloper)?.BtHideClickListener();
                    break;
                default:
                    if (step.StartsWith("wait:", StringComparison.Ordinal))
                    {
                        if (float.TryParse(step.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0)
                            yield return new WaitForSecondsRealtime(s);
                    }
                    else if (m.ShowLayer(step) == null) Log.Warn($"meta preview: no layer '{step}'");
                    break;
            }
            yield return null;
        }
    }
}
