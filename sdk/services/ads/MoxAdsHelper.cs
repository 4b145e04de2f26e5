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

    public Routine? ieWaitInterAdRequest => _delays[INTER_REQUEST];
    public Routine? ieWaitInterAdDelayCall => _delays[INTER_DELAY];
    public Routine? ieWaitRewardAdRequest => _delays[REWARD_REQUEST];
    public Routine? ieWaitRewardAdDelayCall => _delays[REWARD_DELAY];
    public Routine? ieWaitOpenAdsDelayCall => _delays[OPEN_DELAY];
    public Routine? ieWaitUltilShowAds { get; private set; }
    /// <summary>Set once the helper has started running.</summary>
    public bool initialized;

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

    protected override void Awake()
    {
        if (_instance != null && _instance != this && _instance.gameObject.alive)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => initialized = true;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public override void OnApplicationPause(bool paused)
    {
        if (paused || !initialized || lockOpenAd) return;
        lockOpenAd = true;
        MoxAdsSdk.ShowOpenAd(static _ => lockOpenAd = false, MoxAdsSdk.PLACEMENT_REOPEN_APP);
    }

    // ---------------- delayed calls ----------------

    public void InterAdRequest(float delay, Action? action) => Delay(INTER_REQUEST, delay, action);
    public void InterAdDelayCall(float delay, Action? action) => Delay(INTER_DELAY, delay, action);
    public void RewardAdRequest(float delay, Action? action) => Delay(REWARD_REQUEST, delay, action);
    public void RewardAdDelayCall(float delay, Action? action) => Delay(REWARD_DELAY, delay, action);
    public void OpenAdsDelayCall(float delay, Action? action) => Delay(OPEN_DELAY, delay, action);

    public void InterAdStopRequest() => StopDelay(INTER_REQUEST);
    public void InterAdStopDelayCall() => StopDelay(INTER_DELAY);
    public void RewardAdStopRequest() => StopDelay(REWARD_REQUEST);
    public void RewardAdStopDelayCall() => StopDelay(REWARD_DELAY);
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
