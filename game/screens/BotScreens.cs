using System.Text;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Platform.Ads;
using Mox.Engine.UI;
using Position = Mox.Sdk.UI.MoxLayer.Position;

namespace Tarsiel.Game.Screens;

/// <summary>
/// How the autopilot answers a screen, like a thrifty player: it reads the buttons (their names, labels
/// and icons), never takes an offer paid with an advertisement or gold, and takes what is free (play,
/// spin, claim, continue, no thanks). Screens are found through the layer manager's stacks.
/// </summary>
public static class BotScreens
{
    /// <summary>Layers that sit with the run and need no answer.</summary>
    public static readonly HashSet<string> Passive = new(StringComparer.Ordinal) { "LGamePlay", "LMoneyBar", "LDeveloper" };

    /// <summary>Words of a paid choice, or of leaving the game: the autopilot never presses such a button.</summary>
    static readonly string[] Paid = { " AD ", " ADS ", "WATCH", "VIDEO", "REVIVE", "BUY", "PURCHASE", " X2 ", " X3 ", " X5 ", "DOUBLE", "BTADS", "BTAD ", "BTREVIVE", "BTBUY", "BTGOLD", "BTX", " QUIT ", " EXIT ", " LEAVE ", "BTQUIT", "BTEXIT", "BTLEAVE" };

    /// <summary>Words of a button that closes what it sits on.</summary>
    static readonly string[] CloseWords = { "ICON:CLOSE", "BTCLOSE", " CLOSE ", "ICON:BACK", "BTBACK", " BACK " };

    /// <summary>What the autopilot presses, most wanted first, by the words on or in the button.</summary>
    static readonly string[] Free =
    {
        " RESUME ", " STAY ", " PLAY ", " START ", " TAP TO PLAY ", " SPIN ", " FREE ",
        "NO THANK", "NO, THANK", "NOTHANK", " SKIP ", " LATER ", "NOT NOW", " CLAIM ", " COLLECT ", " CONTINUE ", " NEXT ", " OK ", " GOT IT ",
        " CLOSE ", " CANCEL ", " BACK ", "ICON:CHECK", "ICON:CLOSE", "ICON:BACK", "BTPLAY", "BTSTART", "BTSPIN", "BTCLAIM", "BTCOLLECT", "BTCONTINUE", "BTNEXT", "BTOK", "BTCLOSE", "BTBACK",
    };

    /// <summary>The top-most open screen that waits for an answer, or none.</summary>
    public static MoxLayer? TopScreen()
    {
        var m = MoxLayerController.Instance;
        if (m == null) return null;
        var found = TopOf(m, Position.Top) ?? TopOf(m, Position.Middle);
        if (found != null) return found;
        if (m.layers.TryGetValue(Position.Bootom, out var bottom) && bottom.Count > 0)
        {
            var l = bottom[^1];
            if (l != null && l.gameObject.activeInHierarchy && !Passive.Contains(l.layerKey)) return l;
        }
        return null;
    }

    static MoxLayer? TopOf(MoxLayerController m, Position p)
    {
        if (!m.layers.TryGetValue(p, out var stack)) return null;
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            var l = stack[i];
            if (l == null || !l.gameObject.activeInHierarchy || Passive.Contains(l.layerKey)) continue;
            return l;
        }
        return null;
    }

    /// <summary>
    /// The full-screen advertisement on screen, seen as a player sees it: the top-most shown canvas at the
    /// advertisements' sorting order. Null when none is up.
    /// </summary>
    public static UICanvas? FullScreenAd()
    {
        var canvases = UISystem.Sorted;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.sortingOrder < DesktopAdNetwork.FullScreenSortingOrder) break;
            if (c.isActiveAndEnabled && c.gameObject.activeInHierarchy && c.root.active) return c;
        }
        return null;
    }

    /// <summary>A live button under this element that closes what it sits on (a cross, "close", "back"), or none.</summary>
    public static UIButton? CloseControl(UIElement? root)
    {
        if (root == null) return null;
        var buttons = _buttons;
        buttons.Clear();
        Collect(root, buttons);
        foreach (var b in buttons)
        {
            if (!Live(b)) continue;
            var words = Describe(b);
            foreach (var w in CloseWords)
                if (Has(words, w)) return b;
        }
        return null;
    }

    /// <summary>The open layers of every stack, bottom to top, and an advertisement on screen, for the log.</summary>
    public static string DescribeStacks() => DescribeStacks(new StringBuilder()).ToString();

    /// <summary>As <see cref="DescribeStacks()"/>, written into a builder of the caller's (emptied first).</summary>
    public static StringBuilder DescribeStacks(StringBuilder sb)
    {
        sb.Clear();
        var m = MoxLayerController.Instance;
        var ad = FullScreenAd();
        if (ad != null) sb.Append("advertisement on screen (").Append(ad.gameObject.name).Append("); ");
        if (m == null) return sb.Append("no layer manager");
        foreach (var p in StackOrder)
        {
            if (!m.layers.TryGetValue(p, out var stack)) continue;
            sb.Append(PositionNames[(int)p]).Append(':');
            for (int i = 0; i < stack.Count; i++)
            {
                var l = stack[i];
                sb.Append(' ').Append(l.layerKey).Append(l.isLayerAnimOpenDone ? "" : "(opening)").Append(l.inputEnabled ? "" : "(no input)");
            }
            sb.Append("; ");
        }
        return sb;
    }

    static readonly Position[] StackOrder = { Position.Bootom, Position.Middle, Position.Top };
    static readonly string[] PositionNames = { "Bootom", "Middle", "Top" };

    /// <summary>Whether the screen takes presses now (its opening transition is over).</summary>
    public static bool Ready(MoxLayer layer) => layer.isLayerAnimOpenDone && layer.inputEnabled && layer.canvas != null;

    /// <summary>
    /// The button to press on a screen: the most wanted free choice among its live buttons, skipping the
    /// ones in skip; null when there is none.
    /// </summary>
    public static UIButton? Choose(MoxLayer layer, IReadOnlyList<UIButton>? skip = null)
    {
        var root = layer.canvas?.root;
        if (root == null) return null;
        var buttons = _buttons;
        buttons.Clear();
        Collect(root, buttons);
        UIButton? best = null;
        int bestRank = int.MaxValue;
        UIButton? anyHarmless = null;
        foreach (var b in buttons)
        {
            if (skip != null && Contains(skip, b)) continue;
            if (!Live(b)) continue;
            var words = Describe(b);
            if (IsPaid(words, layer.position != Position.Bootom)) continue;
            int rank = Rank(words);
            if (rank < bestRank) { bestRank = rank; best = b; }
            anyHarmless ??= b;
        }
        return best ?? anyHarmless;
    }

    static bool Contains(IReadOnlyList<UIButton> set, UIButton b)
    {
        for (int i = 0; i < set.Count; i++) if (set[i] == b) return true;
        return false;
    }

    // Reused by the searches above (the autopilot looks at the open screen every frame; neither search nests).
    [ThreadStatic] static List<UIButton>? _buttonsOfThread;
    [ThreadStatic] static StringBuilder? _wordsOfThread;
    [ThreadStatic] static char[]? _upperOfThread;
    static List<UIButton> _buttons => _buttonsOfThread ??= new List<UIButton>();
    static StringBuilder _words => _wordsOfThread ??= new StringBuilder(256);

    static void Collect(UIElement e, List<UIButton> into)
    {
        if (!e.active) return;
        if (e is UIButton b) into.Add(b);
        for (int i = 0; i < e.childCount; i++) Collect(e.Children[i], into);
    }

    /// <summary>A button that a press would reach: shown, visible, in interactable groups, on top at its centre.</summary>
    static bool Live(UIButton b)
    {
        if (!b.activeInHierarchy || b.effectiveAlpha < 0.2f) return false;
        for (var p = (UIElement?)b; p != null; p = p.parent) if (!p.interactable || !p.blocksRaycasts) return false;
        var hit = UIEventSystem.HitTest(b.canvasCenter);
        for (var h = hit; h != null; h = h.parent) if (h == b) return true;
        return false;
    }

    /// <summary>
    /// The button's name and its two holders' names, and its labels and icons, upper-case between spaces. The
    /// characters are the thread's scratch buffer: valid until the next call.
    /// </summary>
    public static ReadOnlySpan<char> Describe(UIButton b)
    {
        var sb = _words.Clear().Append(' ');
        UIElement? p = b;
        for (int i = 0; i < 3 && p != null; i++, p = p.parent) sb.Append(p.name).Append(' ');
        Words(b, sb);
        sb.Append(' ');
        int n = sb.Length;
        var upper = _upperOfThread;
        if (upper == null || upper.Length < n) _upperOfThread = upper = new char[Math.Max(256, n * 2)];
        int at = 0;
        foreach (var chunk in sb.GetChunks())
        {
            chunk.Span.ToUpperInvariant(upper.AsSpan(at));
            at += chunk.Length;
        }
        return upper.AsSpan(0, n);
    }

    static bool Has(ReadOnlySpan<char> words, string w) => words.IndexOf(w.AsSpan(), StringComparison.Ordinal) >= 0;

    static void Words(UIElement e, StringBuilder sb)
    {
        if (!e.active) return;
        if (e is UIText t && t.chars.Length > 0) sb.Append(' ').Append(t.chars).Append(' ');
        if (e is UIImage img && img.sprite != null)
        {
            // The kit's icons are named "icon_close", "icon_play"…: the word after the prefix is what it shows.
            var icon = img.sprite.name.AsSpan();
            if (icon.StartsWith("icon_", StringComparison.OrdinalIgnoreCase)) icon = icon[5..];
            sb.Append(" ICON:").Append(icon).Append(' ');
        }
        for (int i = 0; i < e.childCount; i++) Words(e.Children[i], sb);
    }

    static bool IsPaid(ReadOnlySpan<char> words, bool popup)
    {
        foreach (var w in Paid) if (Has(words, w)) return true;
        // On a popup a play mark on a button means "watch a video"; on a screen it starts a run.
        if (popup && (Has(words, "ICON:PLAY") || Has(words, "ICON:HUDADPLAY"))) return true;
        // A price in gold: digits next to a coin, on a button that does not say it gives them.
        bool coin = Has(words, "COIN") || Has(words, "GOLD");
        bool gives = Has(words, " CLAIM ") || Has(words, " COLLECT ") || Has(words, " FREE ");
        if (coin && !gives)
            foreach (char c in words) if (char.IsDigit(c)) return true;
        return false;
    }

    static int Rank(ReadOnlySpan<char> words)
    {
        for (int i = 0; i < Free.Length; i++) if (Has(words, Free[i])) return i;
        return Free.Length;
    }
}
