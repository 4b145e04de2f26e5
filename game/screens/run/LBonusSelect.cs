/*
 * Offers one bonus and reports through a callback whether the player took it. Build lays out the
 * popup, ShowLayer pauses the game, and Init fills in the bonus and stores the callback that the
 * buttons later answer. The advertisement button answers true only from the reward callback, while
 * "No, thanks" and the back action answer false. Withdraw ends the offer without any answer.
 */
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.Images;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Run;

/// <summary>
/// A bonus offered for a rewarded advertisement: when the player touches a bonus pickup, or when the run's
/// bonus offer comes due. Shows the bonus and what it does; the game is paused while it is open.
/// </summary>
public sealed class LBonusSelect : RunPopup, IBonusSelectScreen
{
    public const string Key = "LBonusSelect";

    public UIImage? imgBonus;
    public UIText? txtDesc;
    public UIText? txtName;
    public DataBonusRate? dataBonus;

    public static MoxLayer Build(Transform? parent)
    {
        var l = NewPopup<LBonusSelect>(parent, Key, spotlight: false);
        var c = l.gContentAll!;
        var frame = UIKit.PopupFrame(c, "Bonus!", 860, 900, null);
        frame.At(0.5f, 0.5f, 0, 60, 860, 960);
        var b = frame.body;
        // Added before the icon and centred on the same point: 330 against 230 leaves a rim of 50
        // units all round. It ignores raycasts, being decoration only.
        var glow = b.Add(new UIImage("Glow") { shape = ImageShape.Circle, color = new Color(1f, 0.92f, 0.55f, 0.6f), raycastTarget = false });
        glow.At(0.5f, 1, 0, -190, 330, 330);
        l.imgBonus = UIKit.Icon(b, GameImages.BonusIcons[0], 230);
        l.imgBonus.At(0.5f, 1, 0, -190, 230, 230);
        l.txtName = UIKit.Text(b, "", UITextStyle.Heading.WithSize(62));
        l.txtName.At(0.5f, 1, 0, -395, 700, 76);
        l.txtDesc = UIKit.Text(b, "", UITextStyle.Body);
        l.txtDesc.wrap = true;
        l.txtDesc.At(0.5f, 1, 0, -480, 720, 110);
        var ok = RunScreenArt.AdButton(b, "BtAds", "Get it", UIColors.Green, l.BtOkClickListener, 520, 156);
        ok.At(0.5f, 0, 0, 110, 520, 156);
        var close = RunScreenArt.TextButton(c, "BtNoThank", "No, thanks", l.BtCloseClickListener, out _);
        // Going back runs the same handler as "No, thanks", so it also answers false and the run
        // is not left waiting.
        l.backAction = l.BtCloseClickListener;
        close.At(0.5f, 0.5f, 0, -540, 560, 110);
        return l;
    }

    /// <summary>The player-facing name of a bonus.</summary>
    public static string NameOf(BonusType type) => type switch
    {
        BonusType.HEART => "Full Hearts",
        BonusType.LEVEL_MAX => "Top Dino",
        BonusType.EXP_X2 => "Double XP",
        BonusType.BOOM => "Big Boom",
        BonusType.IMMORTAL => "Shield",
        _ => "Bonus",
    };

    /// <summary>The bonus type's name in analytics ("heart", "level_max", "exp_x2", "boom", "immortal").</summary>
    public static string EventName(BonusType type) => type switch
    {
        BonusType.HEART => "heart", BonusType.LEVEL_MAX => "level_max", BonusType.EXP_X2 => "exp_x2",
        BonusType.BOOM => "boom", BonusType.IMMORTAL => "immortal", _ => "none",
    };

    public override void ShowLayer()
    {
        base.ShowLayer();
        HoldPause();
    }

    public void Init(DataBonusRate dataBonus, Action<bool> callback)
    {
        this.dataBonus = dataBonus;
        onCallback = callback;
        // A null bonus is tolerated: the description becomes empty and the type NONE, which NameOf
        // turns into "Bonus".
        if (txtDesc != null) txtDesc.text = dataBonus?.GetDesc() ?? "";
        var type = dataBonus?.bonusType ?? BonusType.NONE;
        if (txtName != null) txtName.text = NameOf(type);
        if (imgBonus != null)
        {
            var sprite = AssetStaticController.Instance?.GetSpriteBonus(type);
            if (sprite == null)
            {
                var icons = GameImages.BonusIcons;
                // Icons are indexed from the type's value less one: value 1 takes icon 0, value 3
                // takes icon 2. An index outside the list falls back to icon 0.
                int i = (int)type - 1;
                sprite = icons[i >= 0 && i < icons.Count ? i : 0];
            }
            imgBonus.sprite = sprite;
        }
    }

    /// <summary>The bonus for a rewarded advertisement.</summary>
    public void BtOkClickListener()
    {
        if (!canAct) return;
        Click();
        // Read before the request, so the event logged after the advertisement names the bonus
        // that was on offer at the click.
        string name = EventName(dataBonus?.bonusType ?? BonusType.NONE);
        RequestRewarded("UI_LBonusSelect_BtOk", new object?[] { "bonus_type", name }, () =>
        {
            // The popup closes before the answer goes out, so the run's callback does not start
            // with this screen still open.
            CloseScreen();
            RunServices.current.LogEvent("ad_bonus_" + name);
            Answer(true);
        });
    }

    public void Withdraw()
    {
        // Marking the offer answered and dropping the callback come before closing, so the run
        // gets no answer to an offer it has withdrawn.
        answered = true;
        onCallback = null;
        // Closes only if the manager still holds this very instance under the key; otherwise there
        // is just the pause to give back.
        if (Manager != null && Manager.GetLayer(Key) == this) CloseScreen();
        else ReleasePause();
    }

    public void BtCloseClickListener()
    {
        // Claims the answer before anything else, so a repeated press brings no second sound,
        // interstitial or callback.
        if (!TryAnswer()) return;
        Click();
        RunServices.current.ShowInterstitial("UI_LBonusSelect_BtNoThank");
        CloseScreen();
        Answer(false);
    }
}
