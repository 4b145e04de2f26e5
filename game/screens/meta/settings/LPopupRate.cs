using System.Globalization;
using System.Numerics;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Http;
using Mox.Engine.Platform;
using Mox.Engine.Platform.Review;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.State;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Settings;

/// <summary>
/// The star rating asked at the end of some runs. Five stars lead to the platform's in-app review (and the
/// popup is never offered again); fewer stars are sent to the feedback form. The caller's callback runs when
/// the popup is gone, whichever way it was closed.
/// </summary>
public sealed class LPopupRate : MoxLayer, ICloseActionScreen
{
    public const string Key = "LPopupRate";

    /// <summary>Where typed feedback would go; this build has no text input, so feedback is always sent empty.</summary>
    public UIElement? inputFeedback;
    public KitButton? btRate;
    public readonly List<UIElement> goStars = new();
    public Action? doneCallback;
    public int star;

    public void Init(Action? onClose) => doneCallback = onClose;
    public void SetCloseAction(Action onClose) => Init(onClose);

    public override void ShowLayer()
    {
        base.ShowLayer();
        // A new asking starts with no star chosen, and nothing can be sent until one is.
        star = 0;
        for (int i = 0; i < goStars.Count; i++) goStars[i].active = false;
        if (btRate != null) btRate.enabled = false;
    }

    public override void HideLayer()
    {
        base.HideLayer();
        // Runs once per showing: a later opening without a new callback must not repeat the last caller's.
        var done = doneCallback;
        doneCallback = null;
        Listeners.InvokeEach(done, 0, static (l, _) => l(), static (l, _, e) => Faults.Report("rating popup callback", Faults.Where(l), "the popup closes", e));
    }

    /// <summary>Chooses 1 to 5 stars: the first index stars light up.</summary>
    public void BtSelectStarClickListener(int index)
    {
        MetaSound.Click();
        index = Math.Clamp(index, 0, goStars.Count);
        if (btRate != null) btRate.enabled = true;
        for (int i = 0; i < goStars.Count; i++) goStars[i].active = i < index;
        star = index;
    }

    public void BtSubmitClickListener()
    {
        if (star <= 0) return;
        MetaSound.Click();
        int chosen = star;
        Close();
        var rate = MoxRateAppController.Ensure();
        if (chosen < 5) rate.SendFeedback(chosen.ToString(CultureInfo.InvariantCulture), "");
        else
        {
            DatabaseController.UpdateShowRate(12);
            rate.ShowRate();
        }
    }

    public void BtCloseClickListener()
    {
        MetaSound.Click();
        Close();
    }

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LPopupRate>(parent, Key, Position.Bootom, AnimType.Popup, backdrop: true);
        var frame = UIKit.PopupFrame(l.gContentAll!, "Rate Us", 860, 900, l.BtCloseClickListener);
        frame.At(0.5f, 0.5f, 0, 20, 860, 960);
        frame.close?.Named("BtClose");
        var b = frame.body;
        var face = UIKit.Icon(b, MenuArt.IconOf(1001) ?? UIIcons.Heart, 200);
        face.At(0.5f, 1f, 0, -130, 200, 200);
        var q = UIKit.Text(b, "Enjoying Tarsiel?", UITextStyle.Heading.WithSize(60));
        q.At(0.5f, 1f, 0, -280, 760, 76);
        var hint = UIKit.Text(b, "Tap a star to rate the game", UITextStyle.Small.WithSize(38));
        hint.At(0.5f, 1f, 0, -345, 760, 50);
        for (int i = 0; i < 5; i++)
        {
            int index = i + 1;
            var slot = b.Add(new UIButton("BtStar" + index) { shape = ImageShape.Circle, color = Color.Clear, pressedScale = 0.9f });
            slot.At(0.5f, 1f, (i - 2) * 138, -455, 128, 128);
            slot.onClick = () => l.BtSelectStarClickListener(index);
            UIKit.Icon(slot, UIIcons.StarEmpty, 124).At(0.5f, 0.5f, 0, 0, 124, 124);
            var lit = UIKit.Icon(slot, UIIcons.Star, 124);
            lit.At(0.5f, 0.5f, 0, 0, 124, 124);
            lit.active = false;
            l.goStars.Add(lit);
        }
        l.btRate = UIKit.BigButton(b, "Submit", UIColors.Green, l.BtSubmitClickListener, UIIcons.Check, 440, 140).Named("BtRate");
        l.btRate.At(0.5f, 0f, 0, 110, 440, 140);
        l.btRate.enabled = false;
        return l;
    }
}

/// <summary>
/// The review controller, one per app and kept across scenes: it prefetches the platform's review flow while
/// the rating may still be asked, launches it after a five-star rating (the store page opens when the flow
/// fails), and posts lower ratings to the feedback form.
/// </summary>
public sealed class MoxRateAppController : Behaviour
{
    public const string KEY_RATE_IGNORE = "MOX_RATE_IGNORE";
    public const string EVENT_OPEN_RATE = "open_ratenative";
    public const float FEEDBACK_TIMEOUT = 10f;

    /// <summary>The feedback form's address new controllers start with: the per-build setting "urlFeedback" of
    /// "sdk_settings.json", empty by default (then nothing is posted).</summary>
    public static string configuredFeedbackUrl { get; internal set; } = "";
    static MoxRateAppController() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => configuredFeedbackUrl = "");

    /// <summary>The feedback form's submission address; empty, or not an absolute https address, posts nothing.</summary>
    public string urlBase = configuredFeedbackUrl;
    public string fieldAppVersion = "entry.437731770";
    public string fieldStarId = "entry.615922623";
    public string fieldFeedbackId = "entry.1822623672";
    /// <summary>The store's app-details address; "?id=" and the application identifier are added.</summary>
    public string storeDetailsUrl = "https://play.google.com/store/apps/details";
    public bool allowShowRate;

    public IReviewService? reviewManager;
    public ReviewInfo? reviewInfo;
    bool _requesting;

    static MoxRateAppController? _instance;

    public static MoxRateAppController? Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<MoxRateAppController>();
            return _instance;
        }
    }

    /// <summary>The app's controller, made (and kept across scenes) on first use.</summary>
    public static MoxRateAppController Ensure() => Instance ?? new GameObject("MoxRateApp").AddComponent<MoxRateAppController>();

    protected override void Awake()
    {
        if (Instance != null && _instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        Init();
    }

    protected override void Start() => StartWaitReviewInfo();

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) Init();
    }

    public void Init()
    {
        allowShowRate = KeyValueStore.GetInt(KEY_RATE_IGNORE, 0) != 1;
        reviewManager = ReviewServices.current;
    }

    /// <summary>Asks the platform for a review flow, while one may still be shown and none is held.</summary>
    public void StartWaitReviewInfo()
    {
        if (!allowShowRate || reviewInfo != null || _requesting) return;
        var manager = reviewManager ??= ReviewServices.current;
        _requesting = true;
        try
        {
            manager.RequestReviewFlow((info, error) =>
            {
                _requesting = false;
                if (string.IsNullOrEmpty(error) && info != null) reviewInfo = info;
                else Log.Info($"review flow not available: {error}");
            });
        }
        catch (Exception e)
        {
            _requesting = false;
            Log.Warn($"review flow request failed: {e.Message}");
        }
    }

    /// <summary>Launches the held review flow; nothing when none is held.</summary>
    public void ShowRate()
    {
        var info = reviewInfo;
        if (info == null) return;
        var manager = reviewManager ??= ReviewServices.current;
        try
        {
            manager.LaunchReviewFlow(info, error =>
            {
                reviewInfo = null;
                if (!string.IsNullOrEmpty(error))
                {
                    Log.Info($"review flow failed ({error}); opening the store page");
                    OpenLinkRateApp();
                    return;
                }
                GameConfig.analytics.Log(EVENT_OPEN_RATE, null);
                IgnoreRate();
            });
        }
        catch (Exception e)
        {
            reviewInfo = null;
            Log.Warn($"review flow launch failed: {e.Message}");
            OpenLinkRateApp();
        }
    }

    public string StorePageUrl => storeDetailsUrl + "?id=" + PlatformServices.device.appIdentifier;

    public void OpenLinkRateApp() => MoxCommon.OpenLink(StorePageUrl);

    public void IgnoreRate()
    {
        KeyValueStore.SetInt(KEY_RATE_IGNORE, 1);
        allowShowRate = false;
    }

    /// <summary>Posts a rating to the feedback form; the answer and any failure are ignored.</summary>
    public void SendFeedback(string star, string feedback)
    {
        if (string.IsNullOrEmpty(urlBase) || string.IsNullOrEmpty(fieldStarId) || string.IsNullOrEmpty(fieldFeedbackId)) return;
        if (!MoxEndpoint.TryGet(urlBase, "feedback form", out var url)) return;
        try
        {
            var form = new WebForm();
            if (!string.IsNullOrEmpty(fieldAppVersion)) form.Add(fieldAppVersion, MenuServices.current.appVersion);
            form.Add(fieldStarId, star ?? "");
            form.Add(fieldFeedbackId, feedback ?? "");
            HttpService.current.PostForm(url, form, null, FEEDBACK_TIMEOUT);
        }
        catch (Exception e) { Log.Info($"feedback not sent: {e.Message}"); }
    }
}
