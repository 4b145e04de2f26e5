namespace Mox.Engine.Platform.Ads;

/// <summary>
/// An ad network for tests: it records every request and answers at once or when the test says so. A shown
/// ad stays up until the test watches it to the end (<see cref="Watch"/>), closes it early (<see cref="Close"/>)
/// or makes it fail (<see cref="FailDisplay"/>).
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    /// <inheritdoc/>
    public IAdNetworkListener? listener { get; set; }
    /// <inheritdoc/>
    public bool isInitialized { get; private set; }
    /// <inheritdoc/>
    public bool isShowing => showing != null;

    /// <summary>Initialisation reports at once (else at <see cref="CompleteInitialize"/>).</summary>
    public bool initializeAtOnce = true;
    /// <summary>Loads answer at once (else they wait for <see cref="CompleteLoads"/>).</summary>
    public bool autoLoad = true;
    /// <summary>The next this many loads, of any kind, find nothing.</summary>
    public int failNextLoads;
    /// <summary>The next show fails to display although an ad was loaded.</summary>
    public bool failNextShow;

    /// <summary>The key the network was initialised with, or null.</summary>
    public string? sdkKey;
    /// <summary>Every load asked for, in order.</summary>
    public readonly List<(AdFormat format, string unit)> loads = new();
    /// <summary>Every show asked for, in order.</summary>
    public readonly List<(AdFormat format, string unit, string placement)> shows = new();
    /// <summary>Units with a loaded ad.</summary>
    public readonly HashSet<(AdFormat format, string unit)> ready = new();
    /// <summary>Banners created, by unit.</summary>
    public readonly Dictionary<string, BannerSlot> banners = new(StringComparer.Ordinal);
    /// <summary>Banner units that have loaded.</summary>
    public readonly HashSet<string> bannersLoaded = new(StringComparer.Ordinal);
    /// <summary>Banner units on screen.</summary>
    public readonly HashSet<string> bannersVisible = new(StringComparer.Ordinal);
    /// <summary>The full-screen ad on screen, or null.</summary>
    public (AdFormat format, string unit)? showing;
    (AdFormat format, string unit)? _lastClosed;
    readonly List<(AdFormat format, string unit)> _pending = new();

    /// <inheritdoc/>
    public void Initialize(string sdkKey)
    {
        this.sdkKey = sdkKey;
        if (initializeAtOnce) CompleteInitialize();
    }

    /// <summary>Reports the initialisation that was held back.</summary>
    public void CompleteInitialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        listener?.OnInitialized();
    }

    /// <inheritdoc/>
    public void Load(AdFormat format, string unitId)
    {
        loads.Add((format, unitId));
        if (autoLoad) Answer(format, unitId);
        else _pending.Add((format, unitId));
    }

    /// <summary>Answers every waiting load (and banner load).</summary>
    public void CompleteLoads()
    {
        var waiting = _pending.ToArray();
        _pending.Clear();
        foreach (var (f, u) in waiting) Answer(f, u);
    }

    /// <summary>Loads of that kind made so far.</summary>
    public int LoadCount(AdFormat format)
    {
        int n = 0;
        foreach (var l in loads) if (l.format == format) n++;
        return n;
    }

    void Answer(AdFormat format, string unit)
    {
        if (string.IsNullOrEmpty(unit) || failNextLoads > 0)
        {
            if (failNextLoads > 0) failNextLoads--;
            if (format == AdFormat.Banner) bannersLoaded.Remove(unit);
            listener?.OnAdLoadFailed(format, unit, string.IsNullOrEmpty(unit) ? AdErrorCode.InvalidUnit : AdErrorCode.NoFill);
            return;
        }
        if (format == AdFormat.Banner) bannersLoaded.Add(unit);
        else ready.Add((format, unit));
        listener?.OnAdLoaded(format, unit);
    }

    /// <inheritdoc/>
    public bool IsReady(AdFormat format, string unitId) => ready.Contains((format, unitId));

    /// <inheritdoc/>
    public void Show(AdFormat format, string unitId, string placement)
    {
        shows.Add((format, unitId, placement));
        if (showing != null) { listener?.OnAdDisplayFailed(format, unitId, AdErrorCode.DisplayFailed); return; }
        if (!ready.Remove((format, unitId))) { listener?.OnAdDisplayFailed(format, unitId, AdErrorCode.NotReady); return; }
        if (failNextShow)
        {
            failNextShow = false;
            listener?.OnAdDisplayFailed(format, unitId, AdErrorCode.DisplayFailed);
            return;
        }
        showing = (format, unitId);
        listener?.OnAdDisplayed(format, unitId);
    }

    /// <summary>The ad on screen plays to the end (a rewarded one earns its reward) and the player closes it.</summary>
    public void Watch()
    {
        if (showing is not { } s) throw new InvalidOperationException("no advertisement is on screen");
        if (s.format == AdFormat.Rewarded) listener?.OnRewardReceived(s.unit);
        Close();
    }

    /// <summary>The player closes the ad on screen (before the end, for a rewarded one: no reward).</summary>
    public void Close()
    {
        if (showing is not { } s) throw new InvalidOperationException("no advertisement is on screen");
        showing = null;
        _lastClosed = s;
        listener?.OnAdHidden(s.format, s.unit);
    }

    /// <summary>A stray second close event for the ad closed last, as real networks sometimes send.</summary>
    public void RepeatClose()
    {
        if (_lastClosed is not { } s) throw new InvalidOperationException("no advertisement was closed");
        listener?.OnAdHidden(s.format, s.unit);
    }

    /// <summary>The ad on screen breaks down: the network reports a display failure.</summary>
    public void FailDisplay()
    {
        if (showing is not { } s) throw new InvalidOperationException("no advertisement is on screen");
        showing = null;
        listener?.OnAdDisplayFailed(s.format, s.unit, AdErrorCode.DisplayFailed);
    }

    /// <inheritdoc/>
    public void CreateBanner(string unitId, BannerSlot slot)
    {
        banners[unitId] = slot;
        Load(AdFormat.Banner, unitId);
    }

    /// <inheritdoc/>
    public void ShowBanner(string unitId)
    {
        if (!banners.TryGetValue(unitId, out var slot)) return;
        bannersVisible.Add(unitId);
        Mox.Engine.UI.ScreenBands.Set(unitId, slot == BannerSlot.TopCenter, Mox.Engine.UI.ScreenBands.BannerHeight);
    }

    /// <inheritdoc/>
    public void HideBanner(string unitId)
    {
        bannersVisible.Remove(unitId);
        Mox.Engine.UI.ScreenBands.Release(unitId);
    }
}
