using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Run.Hud;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Screens;

/// <summary>
/// Where the keyboard and gamepad focus lives in the game: on a full-screen advertisement while one shows, else on the
/// top screen, with the currency bar when it is drawn over that screen; on the pause panel of a paused run, and
/// nowhere while a run is played (the arrows and the stick steer the dinosaur then). The gamepad's B is the back key
/// (as Esc), its Start the run's pause button.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    /// <summary>Drawn over other screens and pressable with them.</summary>
    static readonly HashSet<string> Overlays = new(StringComparer.Ordinal) { "LMoneyBar", "LMoney" };
    /// <summary>Never focused: development panels.</summary>
    static readonly HashSet<string> Ignored = new(StringComparer.Ordinal) { "LDeveloper" };

    static readonly List<MoxLayer> _open = new(16);
    static readonly List<UIElement> _overlays = new(4);
    static readonly Comparison<MoxLayer> ByOrderDescending = static (a, b) => b.sortingOrder.CompareTo(a.sortingOrder);

    public static MenuFocus Install()
    {
        var go = new GameObject("MenuFocus");
        GameObject.DontDestroyOnLoad(go);
        UIFocus.scope = Scope;
        return go.AddComponent<MenuFocus>();
    }

    protected override void OnDestroy()
    {
        if (UIFocus.scope == (Action<List<UIElement>>)Scope) UIFocus.scope = null;
    }

    protected override void Update()
    {
        if (Input.TakeKeyDown(Key.GamepadB)) BackKeyController.Back();
        if (Input.TakeKeyDown(Key.GamepadStart)) PauseRun();
    }

    /// <summary>The run's pause button (it also resumes a paused run), as Start on a gamepad.</summary>
    static void PauseRun()
    {
        var gp = GamePlayController.instance;
        if (gp?.uiGamePlay is not LGamePlay hud || !GamePlayController.isPlaying) return;
        if (BotScreens.TopScreen() != null) return;   // a popup over the run answers first
        hud.BtSettingClickListener();
    }

    /// <summary>A run takes no focus (the keys and the stick steer), but its pause panel does while it is up.</summary>
    static void PausePanel(LGamePlay hud, List<UIElement> roots)
    {
        if (hud.isPause && hud.goPaused is { active: true } panel) roots.Add(panel);
    }

    /// <summary>The roots that take the focus this frame, the top screen's first (see <see cref="UIFocus.scope"/>).</summary>
    public static void Scope(List<UIElement> roots)
    {
        var ad = BotScreens.FullScreenAd();
        if (ad != null) { roots.Add(ad.root); return; }
        var manager = MoxLayerController.Instance;
        if (manager == null)
        {
            // A run started straight away (the development quick start) has its HUD but no screens.
            if (GamePlayController.instance?.uiGamePlay is LGamePlay run) PausePanel(run, roots);
            return;
        }
        if (manager.IsLayerLoadingActive()) return;
        _open.Clear();
        _overlays.Clear();
        foreach (var stack in manager.layers.Values)
            for (int i = 0; i < stack.Count; i++)
                if (stack[i] != null && stack[i].gameObject.activeInHierarchy) _open.Add(stack[i]);
        _open.Sort(ByOrderDescending);
        try
        {
            foreach (var layer in _open)
            {
                if (Ignored.Contains(layer.layerKey)) continue;
                var root = layer.canvas?.root ?? layer.gContentAll;
                if (root == null) continue;
                if (Overlays.Contains(layer.layerKey)) { _overlays.Add(root); continue; }
                if (layer is LGamePlay hud)
                {
                    PausePanel(hud, roots);
                    return;
                }
                roots.Add(root);
                roots.AddRange(_overlays);
                return;
            }
        }
        finally
        {
            _open.Clear();
            _overlays.Clear();
        }
    }
}

/// <summary>Installs the game's focus scope and the gamepad's back and pause buttons.</summary>
internal sealed class MenuFocusModule : IGameModule
{
    public int order => 61;

    public void Register(GameStartup startup) => MenuFocus.Install();
}
