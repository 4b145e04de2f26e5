using System.Collections;
using Mox.Engine;

namespace Mox.Sdk.Services.Ads;

/// <summary>
/// The persistent object that runs the timed parts of the ads: delayed calls in real time (load retries and
/// guards of the adapter), the app-open ad when the app comes back to the foreground, and the wait until an
/// app-open ad can be shown. One per application; a second copy destroys itself.
/// </summary>
public sealed class MoxAdsHelper : Behaviour
{
    /// <summary>While set no app-open ad starts on return to the foreground (a full-screen ad is up, a purchase screen is open).</summary>
    public static bool lockOpenAd;

    static MoxAdsHelper? _instance;

    const int INTER_REQUEST = 0, INTER_DELAY = 1, REWARD_REQUEST = 2, REWARD_DELAY = 3, OPEN_DELAY = 4;
    readonly Routine?[] _delays = new Routine?[5];

    /// <summary>The pending interstitial load retry, or null.</summary>
    public Routine? ieWaitInterAdRequest => _delays[INTER_REQUEST];
    /// <summary>The pending delayed interstitial call, or null.</summary>
    public Routine? ieWaitInterAdDelayCall => _delays[INTER_DELAY];
    /// <summary>The pending rewarded load retry, or null.</summary>
    public Routine? ieWaitRewardAdRequest => _delays[REWARD_REQUEST];
    /// <summary>The pending delayed rewarded call, or null.</summary>
    public Routine? ieWaitRewardAdDelayCall => _delays[REWARD_DELAY];
    /// <summary>The pending delayed app-open call, or null.</summary>
    public Routine? ieWaitOpenAdsDelayCall => _delays[OPEN_DELAY];
    /// <summary>The routine waiting for an app-open ad to become showable, or null when none waits.</summary>
    public Routine? ieWaitUltilShowAds { get; private set; }
    /// <summary>Set once the helper has started running.</summary>
    public bool initialized;

    /// <summary>The helper of the game, found in the scene when not yet known; null when there is none.</summary>
    public static MoxAdsHelper? Instance
    {
        get
        {
            if (_instance != null && _instance.gameObject.alive) return _instance;
            _instance = GameObject.FindObjectOfType<MoxAdsHelper>();
            return _instance;
        }
    }

    /// <summary>The helper, made (persistent) when there is none.</summary>
    public static MoxAdsHelper Ensure() => Instance ?? new GameObject("MoxAdsHelper").AddComponent<MoxAdsHelper>();

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (!MoxSingleton.Claim(ref _instance, this)) return;
    }

    /// <inheritdoc/>
    protected override void Start() => initialized = true;

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <inheritdoc/>
    public override void OnApplicationPause(bool paused)
    {
        if (paused || !initialized || lockOpenAd) return;
        lockOpenAd = true;
        MoxAdsSdk.ShowOpenAd(static _ => lockOpenAd = false, MoxAdsSdk.PLACEMENT_REOPEN_APP);
    }

    // ---------------- delayed calls ----------------

    /// <summary>
    /// Runs the interstitial load retry after the delay (real seconds), replacing one still pending.
    /// </summary>
    public void InterAdRequest(float delay, Action? action) => Delay(INTER_REQUEST, delay, action);
    /// <summary>
    /// Runs the delayed interstitial call after the delay (real seconds), replacing one still pending.
    /// </summary>
    public void InterAdDelayCall(float delay, Action? action) => Delay(INTER_DELAY, delay, action);
    /// <summary>Runs the rewarded load retry after the delay (real seconds), replacing one still pending.</summary>
    public void RewardAdRequest(float delay, Action? action) => Delay(REWARD_REQUEST, delay, action);
    /// <summary>
    /// Runs the delayed rewarded call after the delay (real seconds), replacing one still pending.
    /// </summary>
    public void RewardAdDelayCall(float delay, Action? action) => Delay(REWARD_DELAY, delay, action);
    /// <summary>
    /// Runs the delayed app-open call after the delay (real seconds), replacing one still pending.
    /// </summary>
    public void OpenAdsDelayCall(float delay, Action? action) => Delay(OPEN_DELAY, delay, action);

    /// <summary>Cancels the pending interstitial load retry, if any.</summary>
    public void InterAdStopRequest() => StopDelay(INTER_REQUEST);
    /// <summary>Cancels the pending delayed interstitial call, if any.</summary>
    public void InterAdStopDelayCall() => StopDelay(INTER_DELAY);
    /// <summary>Cancels the pending rewarded load retry, if any.</summary>
    public void RewardAdStopRequest() => StopDelay(REWARD_REQUEST);
    /// <summary>Cancels the pending delayed rewarded call, if any.</summary>
    public void RewardAdStopDelayCall() => StopDelay(REWARD_DELAY);
    /// <summary>Cancels the pending delayed app-open call, if any.</summary>
    public void OpenAdsStopDelayCall() => StopDelay(OPEN_DELAY);

    /// <summary>Replaces a pending call of the same kind: after the end of this frame and delay real seconds, runs the action.</summary>
    void Delay(int slot, float delay, Action? action)
    {
        StopDelay(slot);
        if (!isActiveAndEnabled)
        {
            Log.Warn("ads helper is not running; a delayed ad call is dropped");
            return;
        }
        _delays[slot] = StartCoroutine(DelayRoutine(slot, delay, action));
    }

    void StopDelay(int slot)
    {
        var r = _delays[slot];
        _delays[slot] = null;
        if (r != null) StopCoroutine(r);
    }

    IEnumerator DelayRoutine(int slot, float delay, Action? action)
    {
        yield return WaitForEndOfFrame.Instance;
        if (delay > 0) yield return new WaitForSecondsRealtime(delay);
        _delays[slot] = null;
        if (action == null) yield break;
        try { action(); }
        catch (Exception e) { Faults.Report("delayed ad call", Faults.Where(action), "call skipped", e); }
    }

    // ---------------- wait until an app-open ad shows ----------------

    /// <summary>
    /// Waits (in real time) until an app-open ad may be shown and is ready, then shows it; a second call starts
    /// the wait again.
    /// </summary>
    public void StartWaitUntilShowOpenAds()
    {
        if (ieWaitUltilShowAds != null) StopCoroutine(ieWaitUltilShowAds);
        ieWaitUltilShowAds = isActiveAndEnabled ? StartCoroutine(WaitUntilShowOpenAds()) : null;
    }

    IEnumerator WaitUntilShowOpenAds()
    {
        yield return null;
        var ready = new WaitUntil(MoxAdsSdk.IsOpenAdReady);
        while (true)
        {
            if (MoxAdsSdk._isRemoveAds) break;
            yield return null;
            yield return ready;
            lockOpenAd = true;
            bool done = false, shown = false;
            MoxAdsSdk.ShowOpenAd(r => { lockOpenAd = false; shown = r; done = true; }, MoxAdsSdk.PLACEMENT_OPEN_APP);
            while (!done) yield return null;
            if (shown) break;
        }
        ieWaitUltilShowAds = null;
    }
}
