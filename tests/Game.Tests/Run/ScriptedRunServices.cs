/*
 * Puts a scriptable layer over the run's services so that a test can replace single calls and keep
 * the others working. Tests reach it through Current, which wraps whatever is installed on first
 * use and returns that same wrapper as long as it stays installed, so delegates set at different
 * points of a test's setup add up. A call looks at its delegate field each time it is made, so a
 * field can be set or cleared in the middle of a run. Music, banner, rating and developer calls
 * have no field and pass straight on.
 */
using System.Numerics;
using Tarsiel.Game.Run;
using Tarsiel.Game.Actors;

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
    /// <summary>A rewarded request: placement, analytics parameters, answer.</summary>
    public Action<string, object?[]?, Action<bool>>? showRewarded;
    /// <summary>
    /// Gets the placement alone; the analytics parameters of the call are dropped when this is set.
    /// </summary>
    public Action<string>? showInterstitial;
    public Action<string>? toastError;
    public Action<string, string, string, string, Action<bool>>? confirm;
    public Action<Vector2, int>? flyGold;
    public Action? vibrate, openRank, backToPreparation, startGameLevel;
    public Action<int>? startGame;

    ScriptedRunServices(IRunServices inner) => _inner = inner;

    /// <summary>The scripted services in use, installed over the current ones when there are none yet.</summary>
    public static ScriptedRunServices Current
    {
        get
        {
            // Reusing an installed wrapper keeps its delegates and stops wrappers from nesting
            // with each access.
            if (RunServices.current is ScriptedRunServices s) return s;
            // The current services are read before Use replaces them, so the wrapper falls back on
            // the former ones and not on itself.
            s = new ScriptedRunServices(RunServices.current);
            RunServices.Use(s);
            return s;
        }
    }

    public T? Show<T>(string key) where T : class => showLayer != null ? RunServices.As<T>(key, showLayer(key)) : _inner.Show<T>(key);
    /// <summary>
    /// Goes through the generic overload, so one showLayer script serves both; a script that
    /// returns null makes this false.
    /// </summary>
    public bool Show(string key) => Show<object>(key) != null;
    public void Hide(string key) { if (hideLayer != null) hideLayer(key); else _inner.Hide(key); }
    public void PlaySound(string name) { if (playSound != null) playSound(name); else _inner.PlaySound(name); }
    public void PlayMusic(string name) => _inner.PlayMusic(name);
    public void LogEvent(string name) { if (logEvent != null) logEvent(name); else _inner.LogEvent(name); }
    public void ShowRewarded(string placement, Action<bool> onDone, params object?[]? parameters)
    {
        // The delegate takes the parameters before the callback, the reverse of this method's
        // order. A script has to call onDone itself, or the caller gets no answer.
        if (showRewarded != null) showRewarded(placement, parameters, onDone);
        else _inner.ShowRewarded(placement, onDone, parameters);
    }
    public void ShowInterstitial(string placement, params object?[]? parameters)
    {
        if (showInterstitial != null) showInterstitial(placement);
        else _inner.ShowInterstitial(placement, parameters);
    }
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
    public void FlyGold(Vector2 from, int coins) { if (flyGold != null) flyGold(from, coins); else _inner.FlyGold(from, coins); }
    public void Vibrate() { if (vibrate != null) vibrate(); else _inner.Vibrate(); }
    public void StartGame(int level) { if (startGame != null) startGame(level); else _inner.StartGame(level); }
    public void StartGameLevel() { if (startGameLevel != null) startGameLevel(); else _inner.StartGameLevel(); }
    public void BackToPreparation() { if (backToPreparation != null) backToPreparation(); else _inner.BackToPreparation(); }
    /// <summary>Scripted, or the climb as the game does it, through this object's own screens and way back.</summary>
    public void OpenRank() { if (openRank != null) openRank(); else RunServices.OpenRank(this); }
}
