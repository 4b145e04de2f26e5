/*
 * Offers a revive or a replay after a death and passes the choice to the callback given to Init.
 * Build lays out the widgets with the buttons hidden; Init then picks which ones show from the
 * revives used, and starts the countdown if a revive is offered. Update drains the ring and then
 * pulses the refusal, but gives no answer itself. Both click handlers rely on RunPopup's guard
 * against double answers, and on its pause, figure and advertisement request. Hiding the layer
 * resets the buttons and the countdown.
 */
using System.Globalization;
using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Run;

/// <summary>
/// The popup on the player's death: the level reached, the dinosaur of that level falling on the showcase,
/// and a revive for a rewarded advertisement while the run has revives left (otherwise only a replay).
/// A ring around the heart drains over a few seconds to hurry the choice; the run ends only when the
/// player refuses. The game is paused while it is open.
/// </summary>
public sealed class LGameOver : RunPopup, IGameOverScreen
{
    public const string Key = "LGameOver";
    public const string TEXT_NO_THANKS = "NO, THANKS";
    public const string TEXT_TAP_TO_REPLAY = "TAP TO REPLAY";
    /// <summary>Seconds the ring takes to drain.</summary>
    public const float COUNTDOWN = 5f;

    public UIText? txtBack;
    public UIText? txtLevel;
    public UIElement? goReviveLast;
    public UIElement? goBtRevive;
    public UIElement? goBtNoThank;
    public UIElement? goBtReplay;
    public int level;
    /// <summary>
    /// Set by Init; while true, refusing skips the interstitial.
    /// </summary>
    public bool showRate;

    // The hurry ring.
    public UIImage? imgCountdown;
    public UIText? txtCountdown;
    public UIImage? imgHeart;
    public float countdownLeft;
    /// <summary>
    /// Second now on the label; -1 matches no real second, so the next ShowCountdown must write it.
    /// </summary>
    int _shownSecond = -1;
    /// <summary>
    /// Seconds since the countdown ran out, the phase of the refusal's beat.
    /// </summary>
    float _pulse;

    /// <summary>
    /// Ready-made strings, so a changing second allocates no text.
    /// </summary>
    static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public static MoxLayer Build(Transform? parent)
    {
        var l = NewPopup<LGameOver>(parent, Key, spotlight: true);
        var c = l.gContentAll!;

        var ribbon = UIKit.Ribbon(c, "Game Over", 700);
        ribbon.At(0.5f, 0.5f, 0, 640, 700, 124); // below the header row even when a banner shortens the frame

        var panel = UIKit.Panel(c, 900, 640);
        panel.At(0.5f, 0.5f, 0, -330, 900, 640);
        var body = panel.body;
        var reached = UIKit.Text(body, "Level reached", UITextStyle.Small.WithSize(38));
        reached.At(0.5f, 1, 0, -62, 600, 50);
        l.txtLevel = UIKit.Text(body, "Lv.1", UITextStyle.Number.WithSize(100));
        l.txtLevel.At(0.5f, 1, 0, -150, 700, 120);

        // The heart in a ring that drains while the revive is on offer.
        var ring = body.Add(new UIImage("Ring") { shape = ImageShape.Circle, color = UIColors.BarTrack, outlineColor = UIColors.Ink, outlineWidth = 6, raycastTarget = false });
        ring.At(0.5f, 1, 0, -310, 176, 176);
        l.imgCountdown = ring.Add(new UIImage("Fill")
        {
            shape = ImageShape.Circle, color = Color.Hex("#FFE45C"), gradientBottom = Color.Hex("#F59A12"),
            fillMethod = FillMethod.Radial360, fillOrigin = 0, fillAmount = 1f, raycastTarget = false,
        });
        l.imgCountdown.Stretch(8, 8, 8, 8);
        // Covers the middle of the fill: insets of 26 and 8 leave a band 18 units wide visible.
        var inner = ring.Add(new UIImage("Inner") { shape = ImageShape.Circle, color = UIColors.Panel.top, gradientBottom = UIColors.Panel.bottom, outlineColor = UIColors.Ink, outlineWidth = 5, raycastTarget = false });
        inner.Stretch(26, 26, 26, 26);
        l.imgHeart = UIKit.Icon(ring, UIIcons.Heart, 104);
        l.imgHeart.At(0.5f, 0.5f, 0, 2, 104, 104);
        l.txtCountdown = UIKit.Text(ring, "5", UITextStyle.Title.WithSize(64));
        l.txtCountdown.At(0.5f, 0.5f, 0, 4, 100, 80);

        var last = body.Add(new UIImage("ReviveLast")
        {
            shape = ImageShape.RoundedRect, cornerRadius = 26, color = Color.Hex("#FF6B5E"), gradientBottom = Color.Hex("#D92332"),
            outlineColor = Color.White, outlineWidth = 6, raycastTarget = false, rotation = 8,
        });
        last.At(0.5f, 1, 250, -290, 250, 76);
        var lastText = UIKit.Text(last, "Last chance!", UITextStyle.Light.WithSize(36));
        lastText.Stretch(10, 10, 4, 6);
        l.goReviveLast = last;

        var revive = RunScreenArt.AdButton(body, "BtRevive", "Revive", UIColors.Green, l.BtReviveClickListener, 600, 156);
        revive.At(0.5f, 0, 0, 120, 600, 156);
        l.goBtRevive = revive;
        // Shares the revive button's place; Init activates one of the two. It uses the refusal's
        // handler, so replaying also answers false.
        var replay = UIKit.BigButton(body, "Replay", UIColors.Orange, l.BtCloseClickListener, UIIcons.Play, 600, 156);
        replay.name = "BtReplay";
        replay.At(0.5f, 0, 0, 120, 600, 156);
        l.goBtReplay = replay;

        var noThanks = RunScreenArt.TextButton(c, "BtNoThank", TEXT_NO_THANKS, l.BtCloseClickListener, out var back);
        // The back key takes the same guarded path as a refusal, even when only Replay is showing.
        l.backAction = l.BtCloseClickListener;
        noThanks.At(0.5f, 0.5f, 0, -760, 560, 110);
        l.txtBack = back;
        l.goBtNoThank = noThanks;
        l.HideButtons();
        return l;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        // Paired with the release in CloseScreen and the base HideLayer; the hold is counted once
        // per opening.
        HoldPause();
    }

    public override void HideLayer()
    {
        base.HideLayer();
        HideButtons();
    }

    void HideButtons()
    {
        // An inactive revive button also stops Update, so a hidden popup neither drains nor
        // pulses.
        if (goReviveLast != null) goReviveLast.active = false;
        if (goBtRevive != null) goBtRevive.active = false;
        if (goBtNoThank != null) goBtNoThank.active = false;
        if (goBtReplay != null) goBtReplay.active = false;
        countdownLeft = 0;
    }

    /// <summary>Fills the popup for a death at a level with reviveCount revives used and totalKill kills in the run.</summary>
    public void Init(int level, int reviveCount, double totalKill, Action<bool> callback)
    {
        RunServices.current.PlaySound("sfx_lose");
        this.level = level;
        var user = DatabaseController._user;
        // Needs more than 10 kills: 10 gives false, 11 gives true if the user's isShowRate is
        // still unset.
        showRate = user != null && !user.isShowRate && totalKill > 10;
        if (txtLevel != null) txtLevel.text = Tarsiel.Game.Actors.DinoBase.LevelLabel(level);
        onCallback = callback;
        ShowFigure(level, "Die");

        int reviveMax = RunServices.tuning.reviveMax;
        // With reviveMax 2, counts 0 and 1 get an offer and 2 gets only the replay.
        bool offer = reviveCount < reviveMax;
        if (offer)
        {
            if (txtBack != null) txtBack.text = totalKill > 0 ? TEXT_NO_THANKS : TEXT_TAP_TO_REPLAY;
            // Marks the final revive of several: with reviveMax 3 it shows at reviveCount 2. With
            // a maximum of 1 it stays hidden.
            if (goReviveLast != null) goReviveLast.active = reviveMax > 1 && reviveCount + 1 == reviveMax;
        }
        else if (goReviveLast != null) goReviveLast.active = false;
        if (goBtRevive != null) goBtRevive.active = offer;
        if (goBtNoThank != null) goBtNoThank.active = offer;
        if (goBtReplay != null) goBtReplay.active = !offer;

        countdownLeft = offer ? COUNTDOWN : 0;
        _shownSecond = -1;
        _pulse = 0;
        // Clears the size the pulse left behind in an earlier opening.
        if (goBtNoThank != null) goBtNoThank.scale = Vector2.One;
        if (imgHeart != null) imgHeart.color = offer ? Color.White : new Color(0.62f, 0.6f, 0.6f);
        ShowCountdown();
    }

    protected override void Update()
    {
        if (goBtRevive == null || !goBtRevive.active) return;
        // Real time, so the ring keeps draining whatever the game's time scale is.
        float dt = Time.unscaledDeltaTime;
        if (countdownLeft > 0)
        {
            countdownLeft = MathF.Max(0, countdownLeft - dt);
            ShowCountdown();
        }
        else if (goBtNoThank != null && goBtNoThank.active)
        {
            // Time is up: the refusal beats gently; the revive stays on offer.
            _pulse += dt;
            // Swings between 0.94 and 1.06, one beat taking 2π/6, about 1.05 seconds.
            float s = 1f + 0.06f * MathF.Sin(_pulse * 6f);
            goBtNoThank.scale = new Vector2(s, s);
        }
    }

    void ShowCountdown()
    {
        if (imgCountdown != null) imgCountdown.fillAmount = countdownLeft / COUNTDOWN;
        // Rounds up so the label agrees with the ring: 4.2 left reads 5, and 0 comes only when the
        // ring is empty.
        int second = (int)MathF.Ceiling(countdownLeft);
        // The fill moves every frame, the label only when the whole second changes.
        if (second == _shownSecond) return;
        _shownSecond = second;
        if (txtCountdown != null)
        {
            txtCountdown.active = second > 0;
            txtCountdown.text = Digits[Math.Clamp(second, 0, 9)];
        }
    }

    /// <summary>Revive for a rewarded advertisement.</summary>
    public void BtReviveClickListener()
    {
        // Checked before the click sound, so a press during a pending advertisement is silent.
        if (!canAct) return;
        Click();
        RequestRewarded("LGameOver_BtRevive", new object?[] { "level_revive", level }, () =>
        {
            // The caller hears of the revive while the pause is still held; CloseScreen then
            // releases it. If the advertisement is not earned, none of this runs and the popup
            // stays open.
            Answer(true);
            CloseScreen();
            RunServices.current.LogEvent("ad_revive");
        });
    }

    /// <summary>Refuse (and replay): the run ends.</summary>
    public void BtCloseClickListener()
    {
        // Claims the opening's single answer; false while an advertisement is pending, so a
        // refusal cannot overtake a revive.
        if (!TryAnswer()) return;
        Click();
        if (!showRate) RunServices.current.ShowInterstitial("UI_LGameOver_BtNoThank");
        // Closes first, unlike the revive, so the pause is already released when the callback
        // hears false.
        CloseScreen();
        Answer(false);
    }
}
