using Mox.Engine.Hosting;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Startup;
using Tarsiel.Game.Actors;
using Tarsiel.Game.State;

namespace Tarsiel.Game.Screens;

/// <summary>
/// Esc is the desktop's back: a full-screen advertisement takes it first (and closes early); otherwise the top
/// screen answers it as its close control (the cross) would, the HUD opens (or closes) the pause, the main menu asks
/// whether to quit. Overlays such as the currency bar are looked through; a modal screen with no way back
/// keeps the key to itself.
/// </summary>
public sealed class BackKeyController : Behaviour
{
    public const string QUIT_TITLE = "Quit?";
    public const string QUIT_TEXT = "Leave Tarsiel for now? Your progress is saved.";

    /// <summary>Screens drawn over others that never answer the back key themselves.</summary>
    static readonly HashSet<string> LookedThrough = new(StringComparer.Ordinal) { "LMoneyBar", "LDeveloper", "LMoney" };

    /// <summary>Ends the game (after the player confirmed).</summary>
    public static Action quit { get; internal set; } = EngineLoop.Quit;
    static BackKeyController() => global::Mox.Engine.Engine.ResetWithEachEngine(static () => quit = EngineLoop.Quit);

    static readonly List<MoxLayer> _open = new(16);
    static readonly Comparison<MoxLayer> ByOrderDescending = static (a, b) => b.sortingOrder.CompareTo(a.sortingOrder);

    public static BackKeyController Install()
    {
        var go = new GameObject("BackKey");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<BackKeyController>();
    }

    // After every update, so that an advertisement's own handling of the key this frame comes first.
    protected override void LateUpdate()
    {
        if (!Input.TakeKeyDown(Key.Escape)) return;
        Back();
    }

    /// <summary>Acts on one press of the back key; answers whether anything took it.</summary>
    public static bool Back()
    {
        if (MoxAdsSdk.isShowingFullScreen) return true;
        var manager = MoxLayerController.Instance;
        if (manager == null) return false;
        if (manager.IsLayerLoadingActive()) return true;
        _open.Clear();
        foreach (var stack in manager.layers.Values)
            for (int i = 0; i < stack.Count; i++)
                if (stack[i] != null && stack[i].gameObject.activeInHierarchy) _open.Add(stack[i]);
        _open.Sort(ByOrderDescending);
        try
        {
            for (int i = 0; i < _open.Count; i++)
            {
                var layer = _open[i];
                if (LookedThrough.Contains(layer.layerKey)) continue;
                // A screen still playing its opening takes no answer yet: the press is spent.
                if (!layer.isLayerAnimOpenDone) return true;
                if (layer is IBackKeyHandler handler)
                {
                    if (handler.OnBackKey()) return true;
                    continue;
                }
                if (layer.layerKey == "LMainMenu")
                {
                    AskQuit();
                    return true;
                }
                PressCloseControl(layer);
                return true;
            }
        }
        catch (Exception e) { Faults.Report("back key", "the open layers", "the press is spent", e); }
        finally { _open.Clear(); }
        return false;
    }

    /// <summary>"Quit?" with the answers Quit and Stay; Quit ends the game.</summary>
    public static void AskQuit() =>
        RunServices.current.Confirm(QUIT_TITLE, QUIT_TEXT, "QUIT", "STAY", ok => { if (ok) quit(); });

    /// <summary>The screen's close control (the round button with the cross), pressed as the player would.</summary>
    static void PressCloseControl(MoxLayer layer)
    {
        var root = layer.canvas?.root ?? layer.gContentAll;
        var close = root == null ? null : FindClose(root);
        if (close != null && close.enabled) close.face.onClick?.Invoke();
    }

    static KitButton? FindClose(UIElement e)
    {
        if (!e.active) return null;
        if (e is KitButton b && b.icon != null && b.icon.sprite == UIIcons.Close) return b;
        foreach (var child in e.Children)
        {
            var found = FindClose(child);
            if (found != null) return found;
        }
        return null;
    }
}

/// <summary>Installs the back key's handler for the game (not for the engine demo or the model gallery).</summary>
internal sealed class BackKeyModule : IGameModule
{
    public int order => 60;

    public void Register(GameStartup startup)
    {
        BackKeyController.Install();
    }
}
