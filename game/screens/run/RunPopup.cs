using System.Numerics;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Showcase;
using Tarsiel.Game.State;
using Tarsiel.Game.Actors;

namespace Tarsiel.Game.Screens.Run;

/// <summary>
/// The base of the popups around a run: a top-stack popup with the kit's pop-in, a dim that may leave a
/// spotlight on the character showcase, the game's pause held while the popup is up, and a guard so that
/// a popup answers its caller once per opening however often its buttons are pressed.
/// </summary>
public abstract class RunPopup : MoxLayer, IBackKeyHandler
{
    /// <summary>Where the showcase figure stands, from the canvas centre, and its length.</summary>
    public static readonly Vector2 StagePoint = new(0, 200);
    public const float StageWidth = 540;
    /// <summary>Centre of the spotlight around the figure, from the canvas centre.</summary>
    public static readonly Vector2 SpotCentre = new(0, 350);
    public const float SpotSize = 1000;

    /// <summary>The point under the showcase figure (outside the animated content, so it never moves).</summary>
    public UIElement? goStagePoint;

    public const string ADS_LOADING = "Ads are loading, Please try again!";

    bool _pauseHeld;
    /// <summary>Set once the popup has answered its caller in this opening.</summary>
    protected bool answered;
    /// <summary>An advertisement asked for by this popup has not answered yet.</summary>
    protected bool adPending;
    /// <summary>Counts openings, so that a late answer for an earlier one is dropped.</summary>
    int _opening;

    /// <summary>A new popup layer; with a spotlight it dims the arena around the showcase instead of all over.</summary>
    protected static T NewPopup<T>(Transform? parent, string key, bool spotlight) where T : RunPopup, new()
    {
        var l = UIKit.NewLayer<T>(parent, key, Position.Top, AnimType.Popup, backdrop: !spotlight);
        var root = l.canvas?.root ?? l.gContentAll!.parent!;
        if (spotlight)
        {
            var dim = RunScreenArt.Spotlight(root, SpotCentre, SpotSize);
            dim.SetAsFirstSibling();
            var clips = l.GetComponent<MoxLayerAnim>();
            if (clips != null) clips.backdrop = dim;
            var mark = dim.Add(new UIElement("StagePoint") { raycastTarget = false, blocksRaycasts = false });
            mark.At(0.5f, 0.5f, StagePoint.X, StagePoint.Y, 0, 0);
            l.goStagePoint = mark;
        }
        return l;
    }

    public override void ShowLayer()
    {
        base.ShowLayer();
        _opening++;
        answered = false;
        adPending = false;
    }

    public override void HideLayer()
    {
        base.HideLayer();
        ReleasePause();
        HideFigure();
    }

    /// <summary>Freezes the run while this popup is up (once per opening).</summary>
    protected void HoldPause()
    {
        if (_pauseHeld) return;
        _pauseHeld = true;
        GamePlayController.PauseGame(false);
    }

    /// <summary>Gives this popup's pause back (once).</summary>
    protected void ReleasePause()
    {
        if (!_pauseHeld) return;
        _pauseHeld = false;
        GamePlayController.UnPauseGame();
    }

    public bool holdsPause => _pauseHeld;

    /// <summary>Shows the dinosaur of a level on the showcase behind this popup.</summary>
    protected void ShowFigure(int level, string anim)
    {
        int id = RunServices.data.GetEnemyIdByLevel(level);
        var showcase = ShopAreaController.Instance;
        var at = goStagePoint != null ? goStagePoint.canvasCenter : UICanvas.ReferenceResolution / 2 + StagePoint;
        showcase.SetView(at, StageWidth);
        showcase.ShowDinoUnlock(id, anim, this);
    }

    /// <summary>Empties the showcase unless a newer popup has put its own figure there.</summary>
    protected void HideFigure() => ShopAreaController.Existing?.HideAll(this);

    /// <summary>Closes the popup: the run moves again at once, the close transition plays on real time.</summary>
    protected void CloseScreen()
    {
        ReleasePause();
        var manager = Manager;
        bool open = manager != null && manager.layers.TryGetValue(position, out var stack) && stack.Contains(this);
        Close();
        // Not on a stack (opened outside the manager): nothing would call the hide hook.
        if (!open) HideLayer();
    }

    /// <summary>Who waits for this popup's answer; told once, then forgotten.</summary>
    public Action<bool>? onCallback;

    /// <summary>Tells the waiting caller the answer, once.</summary>
    protected void Answer(bool took)
    {
        var cb = onCallback;
        onCallback = null;
        cb?.Invoke(took);
    }

    /// <summary>Whether a button may act now: not answered yet and no advertisement on its way.</summary>
    protected bool canAct => !answered && !adPending;

    /// <summary>True the first time in an opening while nothing is pending; later presses are ignored.</summary>
    protected bool TryAnswer()
    {
        if (!canAct) return false;
        answered = true;
        return true;
    }

    /// <summary>
    /// Asks for a rewarded advertisement. Earned: the popup has answered and <paramref name="onEarned"/> runs.
    /// Not earned: <paramref name="onFailed"/> runs, the error toast shows and the popup stays open for
    /// another try. An answer that arrives after this opening ended is dropped.
    /// </summary>
    protected void RequestRewarded(string placement, object?[]? parameters, Action onEarned, Action? onFailed = null)
    {
        if (!canAct) return;
        adPending = true;
        int opening = _opening;
        bool done = false;
        RunServices.current.ShowRewarded(placement, ok =>
        {
            if (done || opening != _opening) return;
            done = true;
            adPending = false;
            if (answered) return;
            if (ok)
            {
                answered = true;
                onEarned();
                return;
            }
            onFailed?.Invoke();
            RunServices.current.ToastError(ADS_LOADING);
        }, parameters);
    }

    /// <summary>What the popup's close or refusal control does; the back key does the same. None: the key is kept.</summary>
    protected Action? backAction;

    public bool OnBackKey()
    {
        backAction?.Invoke();
        return true;
    }

    protected static void Click() => RunServices.current.PlaySound("sfx_buttonclick");
}
