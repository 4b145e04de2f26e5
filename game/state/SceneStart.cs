using System.Collections;
using System.Globalization;
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Tarsiel.Game.State;

/// <summary>
/// Driver of the boot scene: keeps the loading bar moving while the record and the SDK come up, gives the
/// app-open ad its chance, runs the update check and the session log, then loads the gameplay scene.
/// </summary>
public sealed class SceneStart : Behaviour
{
    public const float BAR_SECONDS = 1.5f;
    public const float AD_WAIT_EXTRA_SECONDS = 9f;
    public const float BAR_FINISH_SECONDS = 0.5f;
    public const string PLACEMENT_OPEN_APP = "open_app";
    const string TitleText = "TARSIEL", SubtitleText = "Eat. Grow. Rule the arena!", LoadingText = "Loading ";

    /// <summary>Every character the boot screen shows, so its first frame needs no more of the font than these.</summary>
    public const string BootText = TitleText + SubtitleText + LoadingText + "0123456789%";
    /// <summary>The boot screen's backdrop, top to bottom; the window shows it alone the moment it opens.</summary>
    public static readonly Color BackdropTop = Color.Hex("#2E8B57"), BackdropBottom = Color.Hex("#0E3B2A");

    /// <summary>The loading bar; its fill (0 to 1) is the progress shown.</summary>
    public UIImage? imgProgress;
    /// <summary>Optional percentage label under the bar.</summary>
    public UIText? txtProgress;
    public string sceneName = "GamePlay";
    public string sceneTest = "GamePlay";

    // State of the boot routine.
    bool openAdCountAllow;
    IUpdatePopup? popup;
    bool isOpenAdOk;
    AsyncSceneLoad? asyncLoad;
    Tween _bar;
    int _shownPercent = -1;

    /// <summary>Where the routine is, for tests and the log.</summary>
    public string step { get; private set; } = "";
    public bool openAdWanted { get; private set; }

    static readonly string[] PercentTexts = BuildPercentTexts();

    static string[] BuildPercentTexts()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = LoadingText + i.ToString(CultureInfo.InvariantCulture) + "%";
        return t;
    }

    float Fill => imgProgress?.fillAmount ?? _fallbackFill;
    float _fallbackFill;

    protected override void Start()
    {
        if (imgProgress != null) imgProgress.fillAmount = 0;
        BarTo(0, BAR_SECONDS);
        StartCoroutine(Boot());
    }

    protected override void Update()
    {
        if (txtProgress == null) return;
        int p = Math.Clamp((int)(Fill * 100f), 0, 100);
        if (p != _shownPercent) { _shownPercent = p; txtProgress.text = PercentTexts[p]; }
    }

    /// <summary>Tweens the bar linearly from a fill to 1; on completion the fill is exactly 1.</summary>
    void BarTo(float from, float seconds)
    {
        _bar.Kill();
        if (imgProgress != null)
        {
            imgProgress.fillAmount = from;
            var img = imgProgress;
            _bar = Tweens.Fill(img, 1f, seconds).From(from).OnComplete(() => img.fillAmount = 1f);
        }
        else
        {
            _fallbackFill = from;
            _bar = Tweens.Value(this, from, 1f, seconds, v => _fallbackFill = v).OnComplete(() => _fallbackFill = 1f);
        }
    }

    IEnumerator Boot()
    {
        step = "frame";
        yield return WaitForEndOfFrame.Instance;

        step = "user";
        yield return new WaitUntil(static () => DatabaseController._user != null);

        step = "sdk";
        yield return new WaitUntil(static () => BootServices.sdk.isInitialized);

        var user = DatabaseController._user!;
        var ads = BootServices.ads;
        ads.SetRemoveAds(user.removeAds);
        ads.SetRemoveVideoAds(user.removeVideoAds);
        if (BootServices.sdk.isDeveloper) ads.SetDevelop();

        openAdCountAllow = ads.AppOpenCountAllowShow();
        openAdWanted = openAdCountAllow && !user.removeAds;
        if (openAdWanted)
        {
            step = "ad-wait";
            float f = Fill;
            BarTo(f, (1 - f) * BAR_SECONDS + AD_WAIT_EXTRA_SECONDS);
            yield return new WaitUntil(() => Fill >= 0.4f);
            yield return new WaitUntil(() => Fill >= 0.99f || BootServices.ads.IsOpenAdReady());
        }
        else
        {
            step = "bar";
            yield return new WaitUntil(() => Fill >= 0.99f);
        }

        step = "update";
        popup = BootServices.update.CheckLock();
        yield return null;
        if (popup != null)
        {
            var p = popup;
            yield return new WaitUntil(() => !p.isActive);
            yield return null;
        }

        step = "session";
        BootServices.sdk.LogSession();

        if (!user.removeAds)
        {
            if (openAdCountAllow)
            {
                step = "open-ad";
                isOpenAdOk = false;
                BootServices.ads.ShowOpenAd(_ => isOpenAdOk = true, PLACEMENT_OPEN_APP);
                yield return new WaitUntil(() => isOpenAdOk);
                if (Fill < 0.99f)
                {
                    BarTo(Fill, BAR_FINISH_SECONDS);
                    yield return new WaitUntil(() => Fill >= 0.99f);
                }
            }
            else BootServices.ads.AppOpenCountIncrease();
        }

        step = "load";
        // Whatever the loading bar did not get through (pictures, sounds, the rest of the font) is finished now.
        IdleWork.RunAll();
        Log.Info($"boot done after {Time.unscaledTime:0.00} s; loading {sceneName}");
        asyncLoad = SceneManager.LoadSceneAsync(sceneName);
        yield return asyncLoad;
    }

    /// <summary>Empty hook called after fresh remote values are applied.</summary>
    public static void LoadRemoteConfig() { }

    /// <summary>Whether a scene of that name is registered (case ignored).</summary>
    public static bool DoesSceneExist(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var n in GameScenes.Names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Empties the two legacy files and clears the tutorial keys.</summary>
    public void ResetDataAll()
    {
        Mox.Sdk.Services.FileHelper.WriteTextToFile("user.candy", "");
        Mox.Sdk.Services.FileHelper.WriteTextToFile(sceneTest + ".candy", "");
        KeyValueStore.SetInt("TUT_INDEX", 0);
        KeyValueStore.SetInt("TUT_BOOSTER", 0);
        KeyValueStore.SetInt("TUT_UPGRADE", 0);
        KeyValueStore.SetString("TUT_MONEY", "");
    }

    /// <summary>Builds the boot screen: backdrop, title, a dinosaur badge and the loading bar.</summary>
    public static SceneStart BuildScreen()
    {
        var go = new GameObject("SceneStart");
        var canvas = go.AddComponent<UICanvas>();
        canvas.sortingOrder = 0;
        var root = canvas.root;

        var bg = root.Add(new UIImage("Backdrop") { color = BackdropTop, gradientBottom = BackdropBottom, raycastTarget = false });
        bg.Stretch();
        var glow = root.Add(new UIImage("Glow") { shape = ImageShape.Circle, color = new Color(1, 1, 0.8f, 0.10f), raycastTarget = false });
        glow.At(0.5f, 0.58f, 0, 0, 980, 980);

        // The badge is painted once the first frame is up (behind the loading bar), then fades in.
        var badge = root.Add(new UIImage("Badge") { raycastTarget = false, preserveAspect = true, alpha = 0f });
        badge.At(0.5f, 0.6f, 0, 0, 460, 460);
        IdleWork.AddSoon(() =>
        {
            badge.overrideSprite = Tarsiel.Game.Content.Images.GameImages.BootBadge;
            Tweens.Alpha(badge, 1f, 0.2f);
        });

        var title = root.Add(new UIText("Title") { text = TitleText, fontSize = 150, color = Color.Hex("#FFE27A"),
            outlineColor = Color.Hex("#5A2D0C"), outlineWidth = 8, shadowColor = new Color(0, 0, 0, 0.45f), shadowOffset = new Vector2(0, -10) });
        title.At(0.5f, 0.84f, 0, 0, 1000, 200);
        var sub = root.Add(new UIText("Subtitle") { text = SubtitleText, fontSize = 54, color = new Color(1, 1, 1, 0.9f) });
        sub.At(0.5f, 0.78f, 0, 0, 1000, 90);

        var barBg = root.Add(new UIImage("BarBack") { shape = ImageShape.RoundedRect, cornerRadius = 34, color = new Color(0, 0, 0, 0.45f),
            outlineColor = Color.Hex("#FFE27A"), outlineWidth = 5, raycastTarget = false });
        barBg.At(0.5f, 0.22f, 0, 0, 800, 68);
        var bar = barBg.Add(new UIImage("BarFill") { shape = ImageShape.RoundedRect, cornerRadius = 26, color = Color.Hex("#FFD23F"),
            gradientBottom = Color.Hex("#F08A24"), fillMethod = FillMethod.Horizontal, fillAmount = 0, raycastTarget = false });
        bar.Stretch(8, 8, 8, 8);
        var pct = root.Add(new UIText("BarText") { text = PercentTexts[0], fontSize = 44, color = Color.White });
        pct.At(0.5f, 0.22f, 0, -80, 800, 70);

        var start = go.AddComponent<SceneStart>();
        start.imgProgress = bar;
        start.txtProgress = pct;
        return start;
    }
}
