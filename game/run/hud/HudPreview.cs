using Mox.Engine;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Run.Hud;

/// <summary>
/// Development aid for looking at the HUD (--hud-preview): whenever the HUD is up it shows every one of its
/// displays at once — a streak, a running bonus, the frenzy banner, the level-up offer and parked offers.
/// It only calls the HUD's display operations; the run itself is not touched.
/// </summary>
public sealed class HudPreview : Behaviour
{
    float _next;

    public static void Install()
    {
        var go = new GameObject("HudPreview");
        GameObject.DontDestroyOnLoad(go);
        go.AddComponent<HudPreview>();
    }

    protected override void Update()
    {
        var gp = GamePlayController.instance;
        if (gp?.uiGamePlay is not LGamePlay hud || !GamePlayController.isPlaying) return;
        if (hud.goStreak != null && !hud.goStreak.active)
        {
            hud.StreakShow(7);
            hud.StreakUpdate(0.65f);
        }
        _next -= Time.unscaledDeltaTime;
        if (_next > 0) return;
        _next = 2.5f;
        hud.BonusShow(BonusType.EXP_X2);
        hud.BonusUpdate(0.55f);
        hud.FreenzyShow(FrenzyType.METEOR_RAIN);
        hud.ShowLevelUpAd(gp.level + 3);
        for (int t = (int)BonusType.HEART; t <= (int)BonusType.IMMORTAL; t += 2)
            if (gp._data.GetBonusType((BonusType)t) is { } row) hud.AddBonusAd(row);
    }
}
