using System.Numerics;

namespace Mox.Engine.UI;

/// <summary>
/// Menus without a mouse: a focus that the arrow keys, Tab, a gamepad's D-pad and its left stick move between the
/// pressable elements of the top screen, and that Enter, Space or the gamepad's A press. Pressable means what a
/// click could reach: an element with a click handler (or a nudge handler, see <see cref="UIElement.onNudge"/>),
/// shown, in interactable groups and on top at its centre. The focus starts on the screen's
/// <see cref="UIElement.focusFirst"/> element, else on its largest pressable one. The ring is shown from the first
/// key or pad press on and hidden again by a mouse press, as desktop programs do; the first move only shows it.
/// </summary>
public static class UIFocus
{
    internal sealed class State
    {
        public UIElement? focused;
        public bool visible;
        public readonly List<UIElement> roots = new(4), items = new(64);
        public UIElement? mainRoot, lastMain;
        public Vector2 heldDir;
        public float repeatLeft;
        public Action<List<UIElement>>? scope;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.14f;

    /// <summary>
    /// Fills the list with the roots whose pressable elements take the focus this frame, the top screen's first (its
    /// main button is looked for there); an empty list means no focus (a run is being played). Null: the top-most
    /// shown canvas that has a pressable element.
    /// </summary>
    public static Action<List<UIElement>>? scope { get => S.scope; set => S.scope = value; }

    /// <summary>The element with the focus, or null when the top screen has nothing to press.</summary>
    public static UIElement? focused => S.focused;

    /// <summary>Whether the focus ring is to be drawn (a key or pad was used since the last mouse press).</summary>
    public static bool visible => S.visible && S.focused != null;

    /// <summary>Puts the focus on an element (shown with its ring); null clears it.</summary>
    public static void Focus(UIElement? e)
    {
        S.focused = e;
        if (e != null) S.visible = true;
    }

    /// <summary>The pressable elements of the current scope, as last collected (top screen first, then reading order).</summary>
    public static IReadOnlyList<UIElement> candidates => S.items;

    /// <summary>Once a frame, after the pointer's events: follows the top screen and acts on the keys and the pad.</summary>
    internal static void Process()
    {
        var s = S;
        Collect(s);
        if (s.items.Count == 0)
        {
            s.focused = null;
            s.heldDir = Vector2.Zero;
            return;
        }
        // Outside a run the stick is the focus's, not the pointer's.
        Input.ClaimStick();
        if (Input.pointerDown && !Input.pointerScripted) s.visible = false;
        // A new top screen starts on its main button, wherever the focus was on the one before.
        if (s.mainRoot != s.lastMain) { s.lastMain = s.mainRoot; s.focused = null; }
        if (s.focused == null || !s.items.Contains(s.focused)) s.focused = Default(s);

        if (Input.TakeKeyDown(Key.Tab))
        {
            if (Reveal(s)) s.focused = Next(s, s.focused!);
            return;
        }
        var dir = Direction(s);
        if (dir != Vector2.Zero)
        {
            var f = s.focused!;
            if (dir.Y == 0 && f.onNudge != null && s.visible) { Nudge(f, dir.X > 0 ? 1 : -1); return; }
            if (Reveal(s)) s.focused = Toward(s, f, dir) ?? f;
            return;
        }
        if (Input.TakeKeyDown(Key.Enter) | Input.TakeKeyDown(Key.Space) | Input.TakeKeyDown(Key.GamepadA))
        {
            s.visible = true;
            Press(s.focused!);
        }
    }

    /// <summary>Presses an element as a click would (its click handler, else a nudge to the right).</summary>
    public static void Press(UIElement e)
    {
        if (e.onClick == null) { Nudge(e, 1); return; }
        try { e.onClick(); }
        catch (Exception ex) { Faults.Report("onClick", e.name, "focus press dropped", ex); }
    }

    static void Nudge(UIElement e, int step)
    {
        try { e.onNudge?.Invoke(step); }
        catch (Exception ex) { Faults.Report("onNudge", e.name, "focus press dropped", ex); }
    }

    /// <summary>Shows a hidden ring (and answers false: that key only showed it), or answers true to move on.</summary>
    static bool Reveal(State s)
    {
        if (s.visible) return true;
        s.visible = true;
        return false;
    }

    /// <summary>One step per press; a held key, D-pad or stick steps again after <see cref="RepeatDelay"/>.</summary>
    static Vector2 Direction(State s)
    {
        Vector2 pressed = Vector2.Zero;
        if (Input.TakeKeyDown(Key.Up) | Input.TakeKeyDown(Key.PadUp)) pressed = new(0, 1);
        else if (Input.TakeKeyDown(Key.Down) | Input.TakeKeyDown(Key.PadDown)) pressed = new(0, -1);
        else if (Input.TakeKeyDown(Key.Left) | Input.TakeKeyDown(Key.PadLeft)) pressed = new(-1, 0);
        else if (Input.TakeKeyDown(Key.Right) | Input.TakeKeyDown(Key.PadRight)) pressed = new(1, 0);
        if (pressed != Vector2.Zero)
        {
            s.heldDir = pressed;
            s.repeatLeft = RepeatDelay;
            return pressed;
        }
        var held = HeldDirection();
        if (held == Vector2.Zero || held != s.heldDir)
        {
            // A fresh push of the stick steps at once; a key let go ends its repeat.
            bool stickPush = held != Vector2.Zero && Input.stick != Vector2.Zero;
            s.heldDir = held;
            s.repeatLeft = RepeatDelay;
            return stickPush ? held : Vector2.Zero;
        }
        s.repeatLeft -= Time.unscaledDeltaTime;
        if (s.repeatLeft > 0) return Vector2.Zero;
        s.repeatLeft = RepeatEvery;
        return held;
    }

    static Vector2 HeldDirection()
    {
        if (Input.GetKey(Key.Up) || Input.GetKey(Key.PadUp)) return new(0, 1);
        if (Input.GetKey(Key.Down) || Input.GetKey(Key.PadDown)) return new(0, -1);
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.PadLeft)) return new(-1, 0);
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.PadRight)) return new(1, 0);
        var st = Input.stick;
        if (st.Length() < 0.5f) return Vector2.Zero;
        return MathF.Abs(st.X) > MathF.Abs(st.Y) ? new(MathF.Sign(st.X), 0) : new(0, MathF.Sign(st.Y));
    }

    // ------------------------------------------------------------------ what can take the focus

    static void Collect(State s)
    {
        s.roots.Clear();
        s.items.Clear();
        s.mainRoot = null;
        if (s.scope != null)
        {
            try { s.scope(s.roots); }
            catch (Exception e) { Faults.Report("focus scope", "UIFocus", "no focus this frame", e); s.roots.Clear(); }
        }
        else DefaultScope(s);
        for (int i = 0; i < s.roots.Count; i++) Gather(s.roots[i], s.items);
        if (s.roots.Count > 0) s.mainRoot = s.roots[0];
    }

    /// <summary>The top-most shown canvas with something to press.</summary>
    static void DefaultScope(State s)
    {
        var canvases = UISystem.Sorted;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.root.active) continue;
            Gather(c.root, s.items);
            if (s.items.Count == 0) continue;
            s.items.Clear();
            s.roots.Add(c.root);
            return;
        }
    }

    static void Gather(UIElement e, List<UIElement> into)
    {
        if (!e.active || !e.interactable || !e.blocksRaycasts || e.alpha < 0.05f) return;
        if ((e.onClick != null || e.onNudge != null) && e.raycastTarget && Pressable(e) && !into.Contains(e)) into.Add(e);
        for (int i = 0; i < e.childCount; i++) Gather(e.Children[i], into);
    }

    /// <summary>Shown and on top at its centre, as a click there would find it.</summary>
    static bool Pressable(UIElement e)
    {
        if (!e.activeInHierarchy || e.effectiveAlpha < 0.2f) return false;
        for (var p = e; p != null; p = p.parent) if (!p.interactable || !p.blocksRaycasts) return false;
        for (var h = UIEventSystem.HitTest(e.canvasCenter); h != null; h = h.parent) if (h == e) return true;
        return false;
    }

    static bool Under(UIElement e, UIElement? root)
    {
        for (var p = e; p != null; p = p.parent) if (p == root) return true;
        return false;
    }

    static float Area(UIElement e)
    {
        var (min, max) = Bounds(e);
        return (max.X - min.X) * (max.Y - min.Y);
    }

    /// <summary>The screen's marked main element, else its largest pressable one, else the first.</summary>
    static UIElement Default(State s)
    {
        UIElement? best = null;
        float bestArea = -1;
        foreach (var e in s.items)
        {
            if (!Under(e, s.mainRoot)) continue;
            if (e.focusFirst) return e;
            float a = Area(e);
            if (a > bestArea) { bestArea = a; best = e; }
        }
        return best ?? s.items[0];
    }

    /// <summary>
    /// The nearest element that way: its centre past this one's, scored by the gap between the two rectangles along
    /// the way plus twice the gap across it (so what lies straight on wins over what lies diagonally, and a wide
    /// slider below a switch at its end still counts as straight below).
    /// </summary>
    static UIElement? Toward(State s, UIElement from, Vector2 dir)
    {
        var (fMin, fMax) = Bounds(from);
        var at = (fMin + fMax) * 0.5f;
        bool vertical = dir.X == 0;
        UIElement? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in s.items)
        {
            if (e == from) continue;
            var (eMin, eMax) = Bounds(e);
            var centre = (eMin + eMax) * 0.5f;
            if (Vector2.Dot(centre - at, dir) < 8f) continue;
            float along = vertical
                ? (dir.Y > 0 ? eMin.Y - fMax.Y : fMin.Y - eMax.Y)
                : (dir.X > 0 ? eMin.X - fMax.X : fMin.X - eMax.X);
            float across = vertical
                ? MathF.Max(0, MathF.Max(eMin.X - fMax.X, fMin.X - eMax.X))
                : MathF.Max(0, MathF.Max(eMin.Y - fMax.Y, fMin.Y - eMax.Y));
            float score = MathF.Max(0, along) + across * 2f + Vector2.Distance(centre, at) * 0.01f;
            if (score < bestScore) { bestScore = score; best = e; }
        }
        return best;
    }

    static (Vector2 min, Vector2 max) Bounds(UIElement e)
    {
        var a = e.LocalToCanvas(Vector2.Zero);
        var b = e.LocalToCanvas(e.size);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The element after this one in reading order (rows top to bottom, each left to right), round again at the end.</summary>
    static UIElement Next(State s, UIElement from)
    {
        UIElement? next = null, first = null;
        foreach (var e in s.items)
        {
            if (first == null || Before(e, first)) first = e;
            if (e != from && Before(from, e) && (next == null || Before(e, next))) next = e;
        }
        return next ?? first ?? from;
    }

    static bool Before(UIElement a, UIElement b)
    {
        var p = a.canvasCenter; var q = b.canvasCenter;
        if (MathF.Abs(p.Y - q.Y) > 30f) return p.Y > q.Y;
        if (p.X != q.X) return p.X < q.X;
        return a.GetHashCode() < b.GetHashCode();
    }
}
