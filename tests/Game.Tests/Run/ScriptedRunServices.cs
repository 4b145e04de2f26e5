using Tarsiel.Game.Run;

namespace Game.Tests.Run;

/// <summary>
/// The run's services under test: every call a test scripts goes to its delegate, the rest to the services that
/// were installed before (the scene's, or none).
/// </summary>
sealed class ScriptedRunServices : IRunServices
{
    readonly IRunServices _inner;
    public Func<string, object?>? showLayer;
    public Action<string>? hideLayer;
    public Action<string>? playSound;
    public Action<string>? logEvent;
    public Action<string, Action<bool>>? showRewarded;
    public Action<string>? showInterstitial;
    public Action<string>? toastError;
    public Action<string, string, string, string, Action<bool>>? confirm;

    ScriptedRunServices(IRunServices inner) => _inner = inner;

    /// <summary>The scripted services in use, installed over the current ones when there are none yet.</summary>
    public static ScriptedRunServices Current
    {
        get
        {
            if (RunServices.current is ScriptedRunServices s) return s;
            s = new ScriptedRunServices(RunServices.current);
            RunServices.Use(s);
            return s;
        }
    }

    public T? Show<T>(string key) where T : class => showLayer != null ? RunServices.As<T>(key, showLayer(key)) : _inner.Show<T>(key);
    public bool Show(string key) => Show<object>(key) != null;
    public void Hide(string key) { if (hideLayer != null) hideLayer(key); else _inner.Hide(key); }
    public void PlaySound(string name) { if (playSound != null) playSound(name); else _inner.PlaySound(name); }
    public void PlayMusic(string name) => _inner.PlayMusic(name);
    public void LogEvent(string name) { if (logEvent != null) logEvent(name); else _inner.LogEvent(name); }
    public void ShowRewarded(string placement, Action<bool> onDone)
    {
        if (showRewarded != null) showRewarded(placement, onDone);
        else _inner.ShowRewarded(placement, onDone);
    }
    public void ShowInterstitial(string placement) { if (showInterstitial != null) showInterstitial(placement); else _inner.ShowInterstitial(placement); }
    public bool ShowBannerBottom() => _inner.ShowBannerBottom();
    public bool BannerOkToShow() => _inner.BannerOkToShow();
    public void PrepareRating() => _inner.PrepareRating();
    public void ToastError(string text) { if (toastError != null) toastError(text); else _inner.ToastError(text); }
    public void Confirm(string title, string text, string yes, string no, Action<bool> answer)
    {
        if (confirm != null) confirm(title, text, yes, no, answer);
        else _inner.Confirm(title, text, yes, no, answer);
    }
    public bool isDeveloper => _inner.isDeveloper;
}
