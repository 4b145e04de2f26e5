/*
 * Shows a message popup and reports the player's choice to a callback. OpenPopup fetches the layer
 * from the layer manager, and ShowPopup writes the texts, the callback and the button visibility
 * into it. Build creates the widgets and wires them to the click listeners, so ShowPopup has to
 * run after it to replace the template's texts. The listeners read ResultAction and lockClose at
 * the moment of the click: OK answers true, a cancel or a close without a cancel button answers
 * false.
 */
using Mox.Sdk.Services.Update;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Platform;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.State;
using AnimType = Mox.Sdk.UI.MoxLayer.AnimType;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens.Meta.Update;

/// <summary>
/// The game's message popup: a title, a text and up to two answer buttons, with an optional close control.
/// The update notice uses it with "UPDATE" and "LATE" (or "UPDATE" alone when the version is locked, where
/// the OK button keeps the popup open). The answer runs after the popup has started closing.
/// </summary>
public sealed class LPopup : MoxLayer, IMoxPopup, IUpdatePopup, IBackKeyHandler
{
    public const string Key = "LPopup";
    public const string SOUND_DONE = "sfx_reward";

    public UIText? txtTitle, txtInfo, txtBtOk, txtBtCancel;
    public KitButton? btOk, btActionCancel, btCancel;
    /// <summary>The dimmed area around the panel: closes like the close control when allowed.</summary>
    public UIButton? btCancel2;
    public UIElement? gButtonGroup;
    public string content = "";
    /// <summary>
    /// Replaced, not added to, by each ShowPopup.
    /// </summary>
    public Action<bool>? ResultAction;
    /// <summary>
    /// Holds back only the OK button's Close; the cancel and close listeners do not read it.
    /// </summary>
    public bool lockClose;

    /// <summary>
    /// alive is tested first, so activeSelf is not read on a dead object.
    /// </summary>
    public bool isActive => gameObject.alive && gameObject.activeSelf;

    /// <summary>Opens (or answers the identical open) popup; null without a layer manager.</summary>
    public static LPopup? OpenPopup(string title, string content, string strBtOk, string strBtCancel, Action<bool>? action,
                                    bool isClose, bool lockClose)
    {
        var manager = MoxLayerController.Instance;
        if (manager == null) return null;
        // An open popup with the same content is returned untouched: it keeps its title, buttons
        // and callback, and the new action is not stored. Only the content is compared, so a
        // different title alone does not reopen it.
        if (manager.GetLayer(Key) is LPopup open && open.isActive && open.content == content) return open;
        if (manager.ShowLayer(Key) is not LPopup popup) return null;
        popup.ShowPopup(title, content, strBtOk, strBtCancel, action, isClose, lockClose);
        return popup;
    }

    /// <summary>
    /// A closable one-button message: the action hears true from OK and, as no cancel button is
    /// shown, false from the close control.
    /// </summary>
    public static LPopup? OpenPopup(string title, string content, Action<bool>? action, bool isClose) =>
        OpenPopup(title, content, "OK", "", action, isClose, false);

    /// <summary>
    /// With both labels empty the whole button row is hidden, so isClose decides whether the player
    /// has any control to close it with.
    /// </summary>
    public static LPopup? OpenPopup(string title, string content, bool isClose) =>
        OpenPopup(title, content, "", "", null, isClose, false);

    public void ShowPopup(string title, string content, string strBtOk, string strBtCancel, Action<bool>? action,
                          bool isClose, bool lockClose)
    {
        ResultAction = action;
        // The untranslated text is stored because OpenPopup compares it with its own untranslated
        // argument; a stored translation would break that match.
        this.content = content ?? "";
        this.lockClose = lockClose;
        var loc = PlatformServices.localization;
        if (txtInfo != null) txtInfo.text = loc.Translate(this.content);
        if (txtTitle != null) txtTitle.text = loc.Translate(title ?? "");
        strBtOk ??= "";
        strBtCancel ??= "";
        // An empty label means "no such button"; null counts as empty after the two lines above.
        bool any = strBtOk.Length > 0 || strBtCancel.Length > 0;
        if (gButtonGroup != null) gButtonGroup.active = any;
        if (btOk != null)
        {
            btOk.active = strBtOk.Length > 0;
            if (txtBtOk != null) txtBtOk.text = loc.Translate(strBtOk);
        }
        if (btActionCancel != null)
        {
            btActionCancel.active = strBtCancel.Length > 0;
            if (txtBtCancel != null) txtBtCancel.text = loc.Translate(strBtCancel);
        }
        // One answer button sits in the middle; two share the row.
        if (btOk != null && btActionCancel != null)
        {
            // Both positions are written on each call, since an earlier call may have left the
            // other layout: OK and cancel together stand at 195 and -195, a single one at 0. Y is
            // kept.
            bool both = btOk.active && btActionCancel.active;
            btOk.anchoredPosition = new System.Numerics.Vector2(both ? 195 : 0, btOk.anchoredPosition.Y);
            btActionCancel.anchoredPosition = new System.Numerics.Vector2(both ? -195 : 0, btActionCancel.anchoredPosition.Y);
        }
        if (btCancel != null) btCancel.active = isClose;
        // The dimmed area stays active and only stops taking clicks; its onClick in Build tests
        // the same flag.
        if (btCancel2 != null) btCancel2.raycastTarget = isClose;
    }

    public void BtOkClickListener()
    {
        // Close comes before Answer, so the listeners run when closing has begun. With lockClose
        // the popup stays, and each further press answers true again.
        if (!lockClose) Close();
        Answer(true);
        MetaSound.Play(SOUND_DONE);
    }

    public void BtActionCancelClickListener()
    {
        Close();
        Answer(false);
        MetaSound.Click();
    }

    public void BtCancelClickListener()
    {
        Close();
        // Closing counts as a refusal only when no cancel button is offered: with OK alone it
        // answers false, with "UPDATE" and "LATE" both visible it closes without an answer.
        if (btActionCancel == null || !btActionCancel.active) Answer(false);
        MetaSound.Click();
    }

    /// <summary>Esc: the close control when there is one, else the cancelling answer; a locked notice keeps it.</summary>
    public bool OnBackKey()
    {
        if (btCancel != null && btCancel.active) BtCancelClickListener();
        else if (btActionCancel != null && btActionCancel.active) BtActionCancelClickListener();
        // Also true when neither control is visible and the key did nothing, as in the locked
        // notice.
        return true;
    }

    void Answer(bool ok)
    {
        // The error handler passes a listener's exception to Faults with the place of that
        // listener.
        Listeners.InvokeEach(ResultAction, ok, static (l, x) => l(x), static (l, _, e) => Faults.Report("popup answer", Faults.Where(l), "the popup closes", e));
    }

    public static MoxLayer Build(Transform? parent)
    {
        var l = UIKit.NewLayer<LPopup>(parent, Key, Position.Top, AnimType.Popup, backdrop: true);
        var c = l.gContentAll!;
        l.btCancel2 = c.Add(new UIButton("BtCancel2") { color = Color.Clear, pressedScale = 1f });
        l.btCancel2.Stretch();
        // The flag is tested again here, so a click that arrives while closing is not allowed does
        // nothing.
        l.btCancel2.onClick = () => { if (l.btCancel2.raycastTarget) l.BtCancelClickListener(); };

        var frame = UIKit.PopupFrame(c, "NOTICE", 880, 820, l.BtCancelClickListener);
        frame.At(0.5f, 0.5f, 0, 20, 880, 880);
        // The frame's close button may be null, hence the guarded call below and the null tests in
        // ShowPopup and OnBackKey.
        l.btCancel = frame.close;
        l.btCancel?.Named("BtCancel");
        l.txtTitle = frame.ribbon.label;
        var b = frame.body;

        var glow = b.Add(new UIImage("Glow") { shape = ImageShape.Circle, color = new Color(1f, 0.92f, 0.55f, 0.5f), raycastTarget = false });
        glow.At(0.5f, 1, 0, -150, 250, 250);
        var badge = b.Add(new UIImage("Badge") { shape = ImageShape.Circle, color = UIColors.Gold, outlineColor = UIColors.Ink,
            outlineWidth = 6, raycastTarget = false });
        badge.At(0.5f, 1, 0, -150, 170, 170);
        var arrow = UIKit.Text(badge, "!", UITextStyle.Title.WithSize(120));
        arrow.Stretch();

        l.txtInfo = UIKit.Text(b, "", UITextStyle.Body.WithSize(46));
        l.txtInfo.At(0.5f, 1, 0, -370, 740, 220);
        l.txtInfo.wrap = true;

        l.gButtonGroup = b.Add(new UIElement("ButtonGroup"));
        l.gButtonGroup.At(0.5f, 0, 0, 120, 800, 160);
        l.btOk = UIKit.BigButton(l.gButtonGroup, "UPDATE", UIColors.Green, l.BtOkClickListener, null, 360, 140).Named("BtOk");
        l.btOk.At(0.5f, 0.5f, 195, 0, 360, 140);
        l.txtBtOk = l.btOk.label;
        l.btActionCancel = UIKit.BigButton(l.gButtonGroup, "LATE", UIColors.Grey, l.BtActionCancelClickListener, null, 360, 140).Named("BtActionCancel");
        l.btActionCancel.At(0.5f, 0.5f, -195, 0, 360, 140);
        l.txtBtCancel = l.btActionCancel.label;
        return l;
    }
}
