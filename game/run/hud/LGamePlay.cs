using System.Globalization;
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Actors;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Run.Hud;

/// <summary>
/// The HUD over the arena during a run: the experience collected and the characters' bonus, the level
/// bar between the portraits of this level's and the next level's dinosaur, the kill streak with its
/// shrinking window, the running timed bonus, the frenzy warning and the hit flash, the level-up offer,
/// the pause toggle and the row of parked bonus offers. The run controller drives every display; the
/// player's input here is the pause toggle, the level-up button and the offer slots.
/// </summary>
public sealed class LGamePlay : MoxLayer, IRunHud, IShowHideUI, IBackKeyHandler
{
    public const string KEY = "LGamePlay";
    public const string ADS_LOADING = "Ads are loading, Please try again!";
    public const string PLACEMENT_LEVEL_UP = "UI_LGamePlay_BtLevelUpAds";
    /// <summary>Setting: the first run's rule card has been shown (1).</summary>
    public const string KEY_RULE_HINT = "TUT_RULE";
    /// <summary>How long the rule card stays up unless tapped, seconds.</summary>
    public const float RULE_HINT_TIME = 12f;
    public const string HOME_TITLE = "Leave the run?";
    public const string HOME_TEXT = "This run ends here as if you had lost. Your kills and gold are kept.";
    /// <summary>How long the frenzy warning stays up, seconds.</summary>
    public const float WARNING_TIME = 3.2f;
    /// <summary>How long the hit flash fades, seconds.</summary>
    public const float ATTACKED_TIME = 0.45f;

    // Level.
    public UIImage? imgLevelCur, imgLevelNext, imgLevelProgress;
    public UIText? txtLevelCur, txtLevelNext;
    // Experience.
    public UIText? txtExp, txtExpBonus;
    public UIElement? goExpBonus;
    // Streak.
    public UIElement? goStreak;
    /// <summary>The streak widget's transparency group.</summary>
    public UIElement? canvasStreak;
    public UIImage? imgStreakProgress;
    public UIText? txtStreakX;
    // Frenzy.
    public UIElement? goFrenzyWarning;
    /// <summary>One title per frenzy type: entry i belongs to frenzy type i + 1.</summary>
    public readonly List<UIElement> goFrenzyWarningTitles = new();
    /// <summary>The "WARNING!" title on the banner.</summary>
    public UIText? txtFrenzyWarning;
    // Hit.
    public UIElement? goAttacked;
    // Running bonus.
    public UIElement? goBonus;
    public UIImage? imgBonus, imgBonusProgress;
    public UIElement? goBonusX2;
    // Level-up offer.
    public UIButton? goLevelUp;
    public UIImage? imgIconLevelUp;
    public UIText? txtLevelUp;
    public int levelUpAds;
    /// <summary>The offer slots; the list order is the recycling order (front = oldest).</summary>
    public readonly List<UILGamePlayBonusItem> uiBonusAds = new();
    /// <summary>The parent of the offer slots, laid out in child order.</summary>
    public UIElement? goBonusAdsContent;
    /// <summary>The HUD parts a developer can hide for recording.</summary>
    public readonly List<UIElement> goUIs = new();
    /// <summary>The HUD's opaque pieces over the arena: no dinosaur's label is left under them while they show.</summary>
    public readonly List<UIElement> labelCovers = new();
    // Pause.
    public bool isPause;
    public UIButton? btSetting;
    public UIImage? imgSetting;
    /// <summary>The rule card of a new player's first run.</summary>
    public UIButton? goRuleHint;
    float _ruleHintLeft = -1;
    GamePlayController? _runOwner;
    /// <summary>The pause panel: resume, settings, home.</summary>
    public UIElement? goPaused;
    bool _askingHome;

    public float slotSize = 150f, slotSpacing = 34f;

    /// <summary>A dinosaur's portrait by its id; the image registry binds it.</summary>
    public static Func<int, Sprite?> avatarOf { get; private set; } = static id => AssetStaticController.Instance?.GetAvatarDino(id);
    /// <summary>A bonus type's icon; the image registry binds it.</summary>
    public static Func<BonusType, Sprite?> bonusIconOf { get; private set; } = static t => AssetStaticController.Instance?.GetSpriteBonus(t);
    /// <summary>The HUD's rewarded requests through the run's services, with their parameter (no SDK bound).</summary>
    internal static readonly Action<string, string, object, Action<bool>> RewardedThroughRunServices =
        static (placement, name, value, done) => RunServices.current.ShowRewarded(placement, done, name, value);

    /// <summary>Rewarded advertisement with one analytics parameter: placement, name, value, answer (declared after its default).</summary>
    public static Action<string, string, object, Action<bool>> showRewarded { get; internal set; } = RewardedThroughRunServices;
    static LGamePlay() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => showRewarded = RewardedThroughRunServices);

    float _warningLeft = -1, _attackedLeft = -1, _pulse;
    int _streakPending;
    Action? _streakPeak;
    bool _waitingLevelAd;
    double _shownExp = double.NaN;
    float _shownBonus = float.NaN;

    static readonly Vector2 StreakBump = new(1.2f, 1.2f);
    static readonly string[] _xTexts = new string[1000];
    // Made with the class (when the HUD is built), so a level reached in a run finds its text ready.
    static readonly string[] _lvTexts = LvTexts(1000);

    static string[] LvTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = "LV." + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>"x" + n, cached for small numbers.</summary>
    public static string XText(int n)
    {
        if (n < 0 || n >= _xTexts.Length) return "x" + n.ToString(CultureInfo.InvariantCulture);
        return _xTexts[n] ??= "x" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Writes <see cref="XText"/> into a label without building the string (the streak changes every kill).</summary>
    static void SetXText(UIText label, int n)
    {
        Span<char> chars = stackalloc char[12];
        chars[0] = 'x';
        n.TryFormat(chars[1..], out int written, default, CultureInfo.InvariantCulture);
        label.SetText(chars[..(written + 1)]);
    }

    /// <summary>"LV." + level, cached for small levels.</summary>
    public static string LvText(int level)
    {
        if (level < 0 || level >= _lvTexts.Length) return "LV." + level.ToString(CultureInfo.InvariantCulture);
        return _lvTexts[level];
    }

    /// <summary>A bonus type's name as analytics and placements spell it.</summary>
    public static string TypeName(BonusType t) => t switch
    {
        BonusType.HEART => "heart", BonusType.LEVEL_MAX => "level_max", BonusType.EXP_X2 => "exp_x2",
        BonusType.BOOM => "boom", BonusType.IMMORTAL => "immortal", _ => "none",
    };

    public static Sprite BonusSprite(BonusType t) => bonusIconOf(t) ?? HudArt.Bonus(t);

    static GamePlayData? Data => GamePlayController.instance?._data ?? GameBalance.Current;

    /// <summary>The portrait of the dinosaur that enemies of a level are (levels past the list wrap round).</summary>
    public static Sprite AvatarForLevel(int level)
    {
        var data = Data;
        if (data == null || data.enemyIDs.Count == 0) return HudArt.Dino;
        int id = data.GetEnemyIdByLevel(Math.Max(1, level));
        return avatarOf(id) ?? HudArt.Dino;
    }

    // ---------------------------------------------------------------- layer hooks

    public override void ShowLayer()
    {
        base.ShowLayer();
        RunServices.current.PlayMusic("bgm_gameplay");
        if (RunServices.current.isDeveloper) ShowHideUI();
        _shown = true;
        var labels = WorldUICanvas.current;
        if (labels != null) for (int i = 0; i < labelCovers.Count; i++) labels.AddCover(labelCovers[i]);
        // Subscribed once per run controller, not on every opening: adding to an event allocates.
        var owner = GamePlayController.instance;
        if (owner != _runOwner)
        {
            if (_runOwner != null) _runOwner.onRunStarted -= _onRunStarted;
            _runOwner = owner;
            if (_runOwner != null) _runOwner.onRunStarted += _onRunStarted;
        }
    }

    protected override void OnDestroy()
    {
        if (_runOwner != null) _runOwner.onRunStarted -= _onRunStarted;
        _runOwner = null;
    }

    bool _shown;
    Action? _onRunStartedCached;
    Action _onRunStarted => _onRunStartedCached ??= OnRunStarted;

    void OnRunStarted()
    {
        if (!_shown) return;
        var user = DatabaseController._user;
        if (user != null && user.totalKill <= 0) ShowRuleHint();
    }

    /// <summary>Shows the rule card unless it has been shown before on this device; it is shown once.</summary>
    public void ShowRuleHint()
    {
        if (goRuleHint == null || KeyValueStore.GetInt(KEY_RULE_HINT) != 0) return;
        KeyValueStore.SetInt(KEY_RULE_HINT, 1);
        goRuleHint.active = true;
        goRuleHint.alpha = 1f;
        _ruleHintLeft = RULE_HINT_TIME;
    }

    /// <summary>A tap on the rule card closes it.</summary>
    public void BtRuleHintClickListener() => HideRuleHint();

    void HideRuleHint()
    {
        if (goRuleHint != null) goRuleHint.active = false;
        _ruleHintLeft = -1;
    }

    public override void HideLayer()
    {
        base.HideLayer();
        _shown = false;
        var labels = WorldUICanvas.current;
        if (labels != null) for (int i = 0; i < labelCovers.Count; i++) labels.RemoveCover(labelCovers[i]);
        HideRuleHint();
        StreakClear();
        BonusClear();
        HideLevelUpAd();
        ClearBonusAd(true);
        if (goFrenzyWarning != null) goFrenzyWarning.active = false;
        if (goAttacked != null) goAttacked.active = false;
        _warningLeft = _attackedLeft = -1;
        _waitingLevelAd = false;
        // A run that ends while the toggle holds the game would leave the next run frozen.
        if (isPause)
        {
            isPause = false;
            GamePlayController.UnPauseGame();
        }
        RefreshPause();
    }

    // ---------------------------------------------------------------- displays

    public void UpdateExp(double exp)
    {
        if (txtExp == null || exp.Equals(_shownExp)) return;
        _shownExp = exp;
        Span<char> chars = stackalloc char[MoxCommon.MoneyChars];
        txtExp.SetText(chars[..MoxCommon.FormatSubMoney(chars, exp, 10000, ".")]);
    }

    public void UpdateExpBonus(float bonus)
    {
        if (txtExpBonus == null || bonus.Equals(_shownBonus)) return;
        _shownBonus = bonus;
        txtExpBonus.text = bonus <= 0 ? "" : "+" + bonus.ToString("F0", CultureInfo.InvariantCulture) + "%";
        if (goExpBonus != null) goExpBonus.active = bonus > 0;
    }

    public void UpdateExpProgress(float progress)
    {
        if (imgLevelProgress != null) imgLevelProgress.fillAmount = Math.Clamp(float.IsNaN(progress) ? 0 : progress, 0f, 1f);
    }

    public void UpdateLevel(int level)
    {
        if (imgLevelCur != null) imgLevelCur.overrideSprite = AvatarForLevel(level);
        if (imgLevelNext != null) imgLevelNext.overrideSprite = AvatarForLevel(level + 1);
        if (txtLevelCur != null) txtLevelCur.text = LvText(level);
        if (txtLevelNext != null) txtLevelNext.text = LvText(level + 1);
    }

    public void StreakShow(int streakCount)
    {
        if (goStreak == null || txtStreakX == null) return;
        if (goStreak.active)
        {
            if (imgStreakProgress != null) imgStreakProgress.fillAmount = 1;
            SetStreakAlpha(1);
            // The new number is written at the peak of the bump.
            Tweens.Kill(txtStreakX);
            _streakPending = streakCount;
            _streakPeak ??= StreakPeak;
            Tweens.Scale(txtStreakX, StreakBump, 0.2f).OnComplete(_streakPeak);
            return;
        }
        SetXText(txtStreakX, streakCount);
        txtStreakX.scale = Vector2.One;
        SetStreakAlpha(1);
        if (imgStreakProgress != null) imgStreakProgress.fillAmount = 1;
        goStreak.active = true;
    }

    void StreakPeak()
    {
        if (txtStreakX == null) return;
        SetXText(txtStreakX, _streakPending);
        Tweens.Scale(txtStreakX, Vector2.One, 0.3f);
    }

    void SetStreakAlpha(float a)
    {
        var group = canvasStreak ?? goStreak;
        if (group != null) group.alpha = a;
    }

    public void StreakUpdate(float precent)
    {
        if (goStreak != null && goStreak.active && imgStreakProgress != null) imgStreakProgress.fillAmount = Math.Clamp(precent, 0f, 1f);
    }

    public void StreakHide(float alpha)
    {
        if (goStreak != null && goStreak.active) SetStreakAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    public void StreakClear()
    {
        if (goStreak == null || !goStreak.active) return;
        if (txtStreakX != null)
        {
            Tweens.Kill(txtStreakX);
            txtStreakX.scale = Vector2.One;
        }
        goStreak.active = false;
        SetStreakAlpha(0);
    }

    public void FreenzyShow(FrenzyType frenzyType)
    {
        if (goFrenzyWarning == null) return;
        for (int i = 0; i < goFrenzyWarningTitles.Count; i++) goFrenzyWarningTitles[i].active = (int)frenzyType == i + 1;
        goFrenzyWarning.active = true;
        goFrenzyWarning.alpha = 0;
        _warningLeft = WARNING_TIME;
        RunServices.current.PlaySound("sfx_warning");
    }

    public void AttackedShow()
    {
        if (goAttacked == null) return;
        goAttacked.active = false;
        goAttacked.active = true;
        goAttacked.alpha = 1;
        _attackedLeft = ATTACKED_TIME;
    }

    public void BonusShow(BonusType bonusType)
    {
        if (imgBonus != null) imgBonus.overrideSprite = BonusSprite(bonusType);
        if (goBonusX2 != null) goBonusX2.active = bonusType == BonusType.EXP_X2;
        if (imgBonusProgress != null)
        {
            int t = (int)bonusType;
            imgBonusProgress.color = HudArt.BonusColors[t >= 0 && t < HudArt.BonusColors.Length ? t : 0];
        }
        if (goBonus != null) goBonus.active = true;
    }

    public void BonusUpdate(float precent)
    {
        if (goBonus != null && goBonus.active && imgBonusProgress != null) imgBonusProgress.fillAmount = Math.Clamp(precent, 0f, 1f);
    }

    public void BonusClear()
    {
        if (goBonus != null) goBonus.active = false;
    }

    public void ShowLevelUpAd(int levelUp)
    {
        levelUpAds = levelUp;
        if (txtLevelUp != null) txtLevelUp.text = LvText(levelUp);
        if (imgIconLevelUp != null) imgIconLevelUp.overrideSprite = AvatarForLevel(levelUp);
        if (goLevelUp != null) goLevelUp.active = true;
    }

    public void HideLevelUpAd()
    {
        if (goLevelUp != null) goLevelUp.active = false;
    }

    /// <summary>Hides or shows the HUD for recordings, by the developer panel's switch.</summary>
    public void ShowHideUI()
    {
        float a = UIAttackPad.interfaceHidden() ? 0f : 1f;
        for (int i = 0; i < goUIs.Count; i++) goUIs[i].alpha = a;
    }

    // ---------------------------------------------------------------- offer slots

    /// <summary>Parks a bonus offer in a slot: one slot per bonus type; with every slot busy the oldest is reused.</summary>
    public void AddBonusAd(DataBonusRate dBonus)
    {
        try
        {
            if (dBonus == null || uiBonusAds.Count == 0 || !gameObject.alive) return;
            for (int i = 0; i < uiBonusAds.Count; i++)
            {
                var s = uiBonusAds[i];
                if (s.isActive && s.dataBonus != null && s.dataBonus.bonusType == dBonus.bonusType) return;
            }
            UILGamePlayBonusItem? slot = null;
            for (int i = 0; i < uiBonusAds.Count; i++)
                if (!uiBonusAds[i].isActive) { slot = uiBonusAds[i]; break; }
            if (slot == null)
            {
                slot = uiBonusAds[0];
                MoveToBack(slot);
            }
            slot.ShowBonus(dBonus);
            LayoutSlots();
        }
        catch (Exception e) { Log.Warn($"bonus offer not parked: {e.Message}"); }
    }

    /// <summary>Frees a slot after its offer was used, unless stored items of its type are left.</summary>
    public void RemoveBonusAd(UILGamePlayBonusItem ui)
    {
        var row = ui.dataBonus;
        if (row != null && DatabaseController.GetItemCount(row.bonusType) > 0) return;
        MoveToBack(ui);
        ui.HideBonus();
        LayoutSlots();
    }

    /// <summary>Frees the first visible slot that offers this row.</summary>
    public void RemoveBonusAd(DataBonusRate dBonus)
    {
        for (int i = 0; i < uiBonusAds.Count; i++)
        {
            var s = uiBonusAds[i];
            if (s.isActive && s.dataBonus == dBonus) { RemoveBonusAd(s); return; }
        }
    }

    /// <summary>Frees every slot, or only the timed offers that have no stored items.</summary>
    public void ClearBonusAd(bool clearAll)
    {
        if (clearAll)
        {
            for (int i = 0; i < uiBonusAds.Count; i++) uiBonusAds[i].HideBonus();
            LayoutSlots();
            return;
        }
        // Freed slots go to the back in the order they were freed: walk a snapshot of the order.
        int n = uiBonusAds.Count;
        for (int k = 0, i = 0; k < n; k++)
        {
            var s = uiBonusAds[i];
            if (s.isActive && s.dataBonus != null && s.dataBonus.time > 0 && s.countStorage <= 0)
            {
                s.HideBonus();
                MoveToBack(s);
            }
            else i++;
        }
        LayoutSlots();
    }

    /// <summary>The first visible slot in recycling order, or none.</summary>
    public UILGamePlayBonusItem? GetBonusAdsUI()
    {
        for (int i = 0; i < uiBonusAds.Count; i++) if (uiBonusAds[i].isActive) return uiBonusAds[i];
        return null;
    }

    public DataBonusRate? GetBonusAdsRow() => GetBonusAdsUI()?.dataBonus;

    void MoveToBack(UILGamePlayBonusItem slot)
    {
        uiBonusAds.Remove(slot);
        uiBonusAds.Add(slot);
        slot.go.SetAsFirstSibling();
    }

    /// <summary>Packs the visible slots in child order from the right edge of their row.</summary>
    public void LayoutSlots()
    {
        var content = goBonusAdsContent;
        if (content == null) return;
        float x = -slotSize * 0.5f;
        for (int i = 0; i < content.childCount; i++)
        {
            var c = content.Children[i];
            if (!c.active) continue;
            c.anchorMin = c.anchorMax = new Vector2(1f, 0.5f);
            c.anchoredPosition = new Vector2(x, 0);
            x -= slotSize + slotSpacing;
        }
    }

    // ---------------------------------------------------------------- input

    /// <summary>The pause toggle.</summary>
    public void BtSettingClickListener()
    {
        RunServices.current.PlaySound("sfx_buttonclick");
        isPause = !isPause;
        if (isPause) GamePlayController.PauseGame(false);
        else GamePlayController.UnPauseGame();
        RefreshPause();
    }

    /// <summary>The pause panel's resume button.</summary>
    public void BtResumeClickListener()
    {
        if (isPause) BtSettingClickListener();
    }

    /// <summary>The pause panel's settings button: the settings popup over the paused run.</summary>
    public void BtPauseSettingsClickListener()
    {
        RunServices.current.PlaySound("sfx_buttonclick");
        if (isPause) RunServices.current.Show<IPauseSettingsScreen>("LSetting")?.OpenedFromPause();
    }

    /// <summary>The pause panel's home button: once confirmed, the run ends as a lost one does.</summary>
    public void BtHomeClickListener()
    {
        RunServices.current.PlaySound("sfx_buttonclick");
        if (!isPause || _askingHome) return;
        _askingHome = true;
        RunServices.current.Confirm(HOME_TITLE, HOME_TEXT, "LEAVE", "STAY", ok =>
        {
            _askingHome = false;
            if (!ok || !isPause) return;
            isPause = false;
            GamePlayController.UnPauseGame();
            RefreshPause();
            GamePlayController.instance?.LeaveRun();
        });
    }

    /// <summary>Esc during a run opens the pause, and on the pause panel resumes.</summary>
    public bool OnBackKey()
    {
        if (GamePlayController.isPlaying) BtSettingClickListener();
        return true;
    }

    void RefreshPause()
    {
        if (goPaused != null) goPaused.active = isPause;
        if (imgSetting != null) imgSetting.overrideSprite = isPause ? HudArt.Play : HudArt.Pause;
    }

    /// <summary>The level-up button: three levels at once through a rewarded advertisement.</summary>
    public void BtLevelUpAdClickListener()
    {
        RunServices.current.PlaySound("sfx_buttonclick");
        if (_waitingLevelAd || goLevelUp == null || !goLevelUp.active) return;
        var gp = GamePlayController.instance;
        // An offer the player has already overtaken would be a step down: withdraw it.
        if (gp != null && levelUpAds <= gp.level) { HideLevelUpAd(); return; }
        _waitingLevelAd = true;
        int target = levelUpAds;
        showRewarded(PLACEMENT_LEVEL_UP, "level_breakthrough_gameplay", target, ok => OnLevelUpAdAnswer(target, ok));
    }

    void OnLevelUpAdAnswer(int target, bool ok)
    {
        _waitingLevelAd = false;
        if (!ok)
        {
            RunServices.current.ToastError(ADS_LOADING);
            return;
        }
        var gp = GamePlayController.instance;
        if (gp == null || !GamePlayController.isPlaying || target <= gp.level) return;
        HideLevelUpAd();
        gp.LevelUpAds(target);
        RunServices.current.LogEvent("ad_breakthrough_gameplay");
    }

    // ---------------------------------------------------------------- animation

    /// <summary>
    /// How far a dimmed screen over the HUD has faded in (0 none, 1 fully): the HUD steps back by as much, so none
    /// of it shows bright through a popup's spotlight and no popup title sits on it.
    /// </summary>
    float CoveredBy()
    {
        var manager = MoxLayerController.Instance;
        if (manager == null) return 0;
        int order = sortingOrder;
        float cover = 0;
        foreach (var stack in manager.layers.Values)
            for (int i = 0; i < stack.Count; i++)
            {
                var layer = stack[i];
                if (layer == null || layer == this || layer.sortingOrder <= order || !layer.gameObject.activeInHierarchy) continue;
                var anim = layer.GetComponent<MoxLayerAnim>();
                if (anim?.backdrop == null || anim.backdropAlpha <= 0) continue;
                cover = MathF.Max(cover, Math.Clamp(anim.backdrop.alpha / anim.backdropAlpha, 0f, 1f));
            }
        return cover;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (gContentAll != null) gContentAll.alpha = 1f - CoveredBy();
        if (_warningLeft >= 0 && goFrenzyWarning != null)
        {
            _warningLeft -= dt;
            float shown = WARNING_TIME - _warningLeft;
            if (_warningLeft <= 0 || !goFrenzyWarning.active)
            {
                goFrenzyWarning.active = false;
                _warningLeft = -1;
            }
            else
            {
                float fadeIn = Math.Clamp(shown / 0.25f, 0f, 1f);
                float fadeOut = Math.Clamp(_warningLeft / 0.4f, 0f, 1f);
                // The banner stays opaque (contrast); the title throbs in size instead of fading.
                goFrenzyWarning.alpha = fadeIn * fadeOut;
                if (txtFrenzyWarning != null)
                {
                    float throb = 1f + 0.05f * MathF.Cos(shown * MathF.Tau * 2.2f);
                    txtFrenzyWarning.scale = new Vector2(throb, throb);
                }
                float pop = shown < 0.25f ? 1.25f - 0.25f * (shown / 0.25f) : 1f;
                goFrenzyWarning.scale = new Vector2(1f, pop);
            }
        }
        if (_attackedLeft >= 0 && goAttacked != null)
        {
            _attackedLeft -= dt;
            if (_attackedLeft <= 0 || !goAttacked.active)
            {
                goAttacked.active = false;
                _attackedLeft = -1;
            }
            else goAttacked.alpha = _attackedLeft / ATTACKED_TIME;
        }
        if (_ruleHintLeft >= 0 && goRuleHint != null)
        {
            _ruleHintLeft -= dt;
            if (_ruleHintLeft <= 0 || !goRuleHint.active) HideRuleHint();
            else goRuleHint.alpha = Math.Clamp(_ruleHintLeft / 0.5f, 0f, 1f);
        }
        if (goLevelUp != null && goLevelUp.active)
        {
            _pulse += dt;
            float s = 1f + 0.05f * MathF.Sin(_pulse * MathF.Tau * 0.9f);
            if (!goLevelUp.isPressed) goLevelUp.scale = new Vector2(s, s);
        }
    }
}
