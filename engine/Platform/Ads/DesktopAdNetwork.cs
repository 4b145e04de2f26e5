namespace Mox.Engine.Platform.Ads;

/// <summary>How the desktop ad network behaves: load times, how often it has nothing to offer, play lengths.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Seconds from <see cref="IAdNetwork.Initialize"/> to the initialised report.</summary>
    public float initSeconds = 0.3f;
    /// <summary>A load answers after a random time in this range (real seconds).</summary>
    public float loadSecondsMin = 1f, loadSecondsMax = 3f;
    /// <summary>Share of loads that bring an advertisement (the rest report no fill).</summary>
    public float fillRate = 0.85f;
    /// <summary>Share of shows that fail to display although an ad was loaded.</summary>
    public float displayFailRate;
    /// <summary>Play lengths before the close button: rewarded (until the reward), interstitial, app-open.</summary>
    public float rewardedSeconds = 5f, interstitialSeconds = 3f, appOpenSeconds = 2f;
    /// <summary>A banner that found nothing tries again after this many seconds.</summary>
    public float bannerRetrySeconds = 10f;
    /// <summary>Escape closes a full-screen ad early (without a reward).</summary>
    public bool escapeSkips = true;
    /// <summary>Name reported in impressions.</summary>
    public string networkName = "House";
}

/// <summary>
/// The desktop stand-in for an ad mediation service. It serves the game's own "house" advertisements: a load
/// answers after a short random delay and may find nothing; a shown ad covers the screen with its presenter's
/// view over every other canvas, counts down in real time and offers a close button at the end; a rewarded ad
/// grants its reward only when it has played to the end. Banners load the same way and are shown as strips; each
/// time one comes on screen it reports a paid impression.
/// Everything happens on the main thread, driven once per frame by a persistent scene object of its own.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork
{
    /// <summary>Sorting order of full-screen ads: over every layer, the loading overlay and the toasts.</summary>
    public const int FullScreenSortingOrder = 2000;
    /// <summary>Sorting order of banners: over the screens, under the loading overlay and the toasts.</summary>
    public const int BannerSortingOrder = 850;

    /// <summary>How loads, fills and play lengths behave.</summary>
    public readonly AdNetworkSettings settings;
    /// <summary>What draws the advertisements; the plain look unless the game installs its own.</summary>
    public IAdPresenter presenter;
    /// <inheritdoc/>
    public IAdNetworkListener? listener { get; set; }
    /// <inheritdoc/>
    public bool isInitialized { get; private set; }
    /// <inheritdoc/>
    public bool isShowing => _session != null;

    /// <summary>The ad on screen, if any.</summary>
    public AdSession? current => _session;
    /// <summary>Countries reported in impressions.</summary>
    public string countryCode = "US";

    readonly IRandom? _random;
    double _clock;
    double _initAt = -1;
    readonly List<PendingLoad> _loads = new(8);
    readonly HashSet<(AdFormat, string)> _ready = new();
    readonly Dictionary<string, Banner> _banners = new(StringComparer.Ordinal);
    readonly List<Deferred> _deferred = new(4);
    readonly List<Deferred> _deferredRun = new(4);
    AdSession? _session;
    IAdView? _view;
    Driver? _driver;

    struct PendingLoad { public AdFormat format; public string unit; public double due; public bool fills; }
    struct Deferred { public AdFormat format; public string unit; public AdErrorCode error; }

    sealed class Banner
    {
        public BannerSlot slot;
        public IBannerView? view;
        public bool loaded, wanted, loading;
        public double retryAt = -1;
    }

    /// <summary>A network that behaves as the settings say and draws with the presenter.</summary>
    /// <param name="settings">Load times, fill rates and play lengths (the defaults when null).</param>
    /// <param name="presenter">What draws the advertisements (the plain look when null).</param>
    /// <param name="random">Source of the load times and fills (the process's random source when null).</param>
    public DesktopAdNetwork(AdNetworkSettings? settings = null, IAdPresenter? presenter = null, IRandom? random = null)
    {
        this.settings = settings ?? new AdNetworkSettings();
        this.presenter = presenter ?? new BasicAdPresenter();
        _random = random;
    }

    IRandom Random => _random ?? Rand.Source;

    /// <inheritdoc/>
    public void Initialize(string sdkKey)
    {
        if (string.IsNullOrWhiteSpace(sdkKey)) Log.Warn("ad network: started without an SDK key");
        EnsureDriver();
        if (isInitialized || _initAt >= 0) return;
        _initAt = _clock + settings.initSeconds;
    }

    /// <inheritdoc/>
    public void Load(AdFormat format, string unitId)
    {
        EnsureDriver();
        if (format == AdFormat.Banner) { Log.Warn("ad network: banners load through CreateBanner"); return; }
        if (string.IsNullOrEmpty(unitId))
        {
            Defer(format, unitId ?? "", AdErrorCode.InvalidUnit, isLoad: true);
            return;
        }
        // One load per unit at a time; a loaded unit stays loaded.
        if (_ready.Contains((format, unitId))) { Defer(format, unitId, AdErrorCode.None, isLoad: true); return; }
        for (int i = 0; i < _loads.Count; i++)
            if (_loads[i].format == format && _loads[i].unit == unitId) return;
        _loads.Add(NewLoad(format, unitId));
    }

    PendingLoad NewLoad(AdFormat format, string unit)
    {
        float lo = MathF.Max(0, settings.loadSecondsMin), hi = MathF.Max(lo, settings.loadSecondsMax);
        return new PendingLoad
        {
            format = format, unit = unit,
            due = _clock + Random.Range(lo, hi),
            fills = Random.Value < settings.fillRate,
        };
    }

    /// <inheritdoc/>
    public bool IsReady(AdFormat format, string unitId) => !string.IsNullOrEmpty(unitId) && _ready.Contains((format, unitId));

    /// <inheritdoc/>
    public void Show(AdFormat format, string unitId, string placement)
    {
        EnsureDriver();
        if (_session != null) { Defer(format, unitId, AdErrorCode.DisplayFailed); return; }
        if (!IsReady(format, unitId)) { Defer(format, unitId, AdErrorCode.NotReady); return; }
        _ready.Remove((format, unitId));
        if (settings.displayFailRate > 0 && Random.Value < settings.displayFailRate)
        {
            Defer(format, unitId, AdErrorCode.DisplayFailed);
            return;
        }
        float seconds = format switch
        {
            AdFormat.Rewarded => settings.rewardedSeconds,
            AdFormat.AppOpen => settings.appOpenSeconds,
            _ => settings.interstitialSeconds,
        };
        var session = new AdSession(format, unitId, placement ?? "", seconds);
        try { _view = presenter.OpenFullScreen(session); }
        catch (Exception e)
        {
            Faults.Report("advertisement drawing", presenter.GetType().Name, "the advertisement is not shown", e);
            Defer(format, unitId, AdErrorCode.DisplayFailed);
            return;
        }
        _session = session;
        listener?.OnAdDisplayed(format, unitId);
        listener?.OnRevenuePaid(new AdImpression(format, unitId, settings.networkName, session.placement, 0, countryCode));
    }

    /// <inheritdoc/>
    public void CreateBanner(string unitId, BannerSlot slot)
    {
        EnsureDriver();
        if (string.IsNullOrEmpty(unitId) || _banners.ContainsKey(unitId)) return;
        var b = new Banner { slot = slot };
        _banners[unitId] = b;
        StartBannerLoad(unitId, b);
    }

    void StartBannerLoad(string unit, Banner b)
    {
        b.loading = true;
        b.retryAt = -1;
        _loads.Add(NewLoad(AdFormat.Banner, unit));
    }

    /// <inheritdoc/>
    public void ShowBanner(string unitId)
    {
        if (string.IsNullOrEmpty(unitId) || !_banners.TryGetValue(unitId, out var b)) return;
        b.wanted = true;
        ApplyBanner(unitId, b);
    }

    /// <inheritdoc/>
    public void HideBanner(string unitId)
    {
        if (string.IsNullOrEmpty(unitId) || !_banners.TryGetValue(unitId, out var b)) return;
        b.wanted = false;
        if (b.view != null) b.view.visible = false;
        ReportBand(unitId, b);
    }

    /// <summary>A banner on screen takes its strip of the view; the screens keep their controls out of it.</summary>
    static void ReportBand(string unit, Banner b) =>
        Mox.Engine.UI.ScreenBands.Set(unit, b.slot == BannerSlot.TopCenter,
            b.view != null && b.view.visible ? Mox.Engine.UI.ScreenBands.BannerHeight : 0);

    /// <summary>Whether that banner is on screen now.</summary>
    public bool IsBannerVisible(string unitId) => _banners.TryGetValue(unitId, out var b) && b.view != null && b.view.visible;

    void ApplyBanner(string unit, Banner b)
    {
        if (!b.loaded) return;
        if (b.view == null)
        {
            try { b.view = presenter.OpenBanner(unit, b.slot); }
            catch (Exception e) { Faults.Report("banner drawing", presenter.GetType().Name, "the banner is not shown", e); return; }
        }
        bool wasVisible = b.view.visible;
        b.view.visible = b.wanted;
        ReportBand(unit, b);
        // Every time a banner comes on screen it is one paid impression.
        if (b.wanted && !wasVisible)
            Safe(static (l, x) => l.OnRevenuePaid(new AdImpression(AdFormat.Banner, x.unit, x.network, "", 0, x.country)),
                (unit, network: settings.networkName, country: countryCode));
    }

    void Defer(AdFormat format, string unit, AdErrorCode error, bool isLoad = false)
    {
        // Load answers and display failures come on the next frame, as a real service's would.
        if (isLoad) { _loads.Add(new PendingLoad { format = format, unit = unit, due = _clock, fills = error == AdErrorCode.None }); return; }
        _deferred.Add(new Deferred { format = format, unit = unit, error = error });
    }

    /// <summary>Advances the network by real seconds: answers due loads, plays the ad on screen.</summary>
    public void Tick(float seconds)
    {
        _clock += MathF.Max(0, seconds);
        if (_initAt >= 0 && _clock >= _initAt)
        {
            _initAt = -1;
            isInitialized = true;
            Safe(static (l, _) => l.OnInitialized(), 0);
        }
        if (_deferred.Count > 0)
        {
            _deferredRun.AddRange(_deferred);
            _deferred.Clear();
            for (int i = 0; i < _deferredRun.Count; i++)
            {
                var d = _deferredRun[i];
                Safe(static (l, x) => l.OnAdDisplayFailed(x.format, x.unit, x.error), d);
            }
            _deferredRun.Clear();
        }
        for (int i = 0; i < _loads.Count; i++)
        {
            var p = _loads[i];
            if (p.due > _clock) continue;
            _loads.RemoveAt(i--);
            AnswerLoad(p);
        }
        foreach (var kv in _banners)
        {
            var b = kv.Value;
            if (!b.loading && !b.loaded && b.retryAt >= 0 && _clock >= b.retryAt) StartBannerLoad(kv.Key, b);
        }
        if (_session != null) PlaySession(seconds);
    }

    void AnswerLoad(PendingLoad p)
    {
        var error = p.unit.Length == 0 ? AdErrorCode.InvalidUnit : p.fills ? AdErrorCode.None : AdErrorCode.NoFill;
        if (p.format == AdFormat.Banner)
        {
            if (!_banners.TryGetValue(p.unit, out var b)) return;
            b.loading = false;
            b.loaded = error == AdErrorCode.None;
            if (b.loaded)
            {
                ApplyBanner(p.unit, b);
                Safe(static (l, x) => l.OnAdLoaded(AdFormat.Banner, x.unit), p);
            }
            else
            {
                b.retryAt = _clock + settings.bannerRetrySeconds;
                Safe(static (l, x) => l.OnAdLoadFailed(AdFormat.Banner, x.unit, AdErrorCode.NoFill), p);
            }
            return;
        }
        if (error == AdErrorCode.None)
        {
            _ready.Add((p.format, p.unit));
            Safe(static (l, x) => l.OnAdLoaded(x.format, x.unit), p);
        }
        else
        {
            var d = new Deferred { format = p.format, unit = p.unit, error = error };
            Safe(static (l, x) => l.OnAdLoadFailed(x.format, x.unit, x.error), d);
        }
    }

    void PlaySession(float seconds)
    {
        var s = _session!;
        s.Advance(seconds);
        while (s.pendingClicks > 0)
        {
            s.pendingClicks--;
            Safe(static (l, x) => l.OnAdClicked(x.format, x.unitId), s);
        }
        if (s.format == AdFormat.Rewarded && s.completed && !s.rewardEarned)
        {
            s.rewardEarned = true;
            Safe(static (l, x) => l.OnRewardReceived(x.unitId), s);
        }
        if (settings.escapeSkips && Input.TakeKeyDown(Key.Escape)) s.Skip();
        if (s.closeRequested || s.skipRequested)
        {
            s.closed = true;
            _session = null;
            var view = _view;
            _view = null;
            try { view?.Dismiss(); }
            catch (Exception e) { Faults.Report("advertisement closing", view!.GetType().Name, "the advertisement is closed", e); }
            Safe(static (l, x) => l.OnAdHidden(x.format, x.unitId), s);
            return;
        }
        try { _view?.Refresh(s, seconds); }
        catch (Exception e) { Faults.Report("advertisement drawing", _view!.GetType().Name, "the advertisement goes on", e); }
    }

    void Safe<T>(Action<IAdNetworkListener, T> call, T arg)
    {
        var l = listener;
        if (l == null) return;
        try { call(l, arg); }
        catch (Exception e) { Faults.Report("ad network listener", l.GetType().Name, "the network goes on", e); }
    }

    void EnsureDriver()
    {
        if (_driver != null && _driver.gameObject.alive) return;
        var go = new GameObject("AdNetwork");
        GameObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<Driver>();
        _driver.network = this;
    }

    /// <summary>Ticks the network once per frame in real time, whatever the game's time scale.</summary>
    sealed class Driver : Behaviour
    {
        public DesktopAdNetwork? network;
        protected internal override void Update() => network?.Tick(Time.unscaledDeltaTime);
    }
}
