/*
 * Checks how the focus is chosen, moved and pressed with keys, gamepad and stick. Grid builds a
 * canvas of six buttons whose handlers write their names to presses, Tap sends a key and lets
 * frames run, and Focused names the button that then has the focus. Focus state lives in the
 * static UIFocus and is updated while frames are stepped, so a test must Step after changing the
 * layout before it reads the focus.
 */
using Mox.Engine;
using Mox.Engine.UI;

namespace Engine.Tests;

public class UIFocusTests : EngineTest
{
    /// <summary>
    /// Names in the order pressed. xUnit creates a new instance for each test, so it starts empty.
    /// </summary>
    readonly List<string> presses = new();

    /// <summary>A 3×2 grid of buttons (a b c over d e f), the big one marked or not, on a canvas of its own.</summary>
    UICanvas Grid(string? first = null, int sortingOrder = 0, string prefix = "")
    {
        var c = NewCanvas(prefix + "grid", sortingOrder);
        string[] names = { "a", "b", "c", "d", "e", "f" };
        for (int i = 0; i < names.Length; i++)
        {
            // Declared inside the loop so that each onClick closure keeps its own name.
            string n = prefix + names[i];
            var b = c.root.Add(new UIButton(n));
            // Column i % 3 gives x = -300, 0 or 300 and row i / 3 gives y = 200 or -200, with y
            // pointing up. For f, i = 5 gives (300, -200). The wider e is the largest button.
            b.At(0.5f, 0.5f, -300 + i % 3 * 300, 200 - i / 3 * 400, n == prefix + "e" ? 260 : 200, 160);
            b.onClick = () => presses.Add(n);
            // Compared with the full name, so first must include the prefix, as in "top.b". With
            // null no button is marked.
            b.focusFirst = n == first;
        }
        return c;
    }

    void Tap(Key k)
    {
        // Two frames follow each key so the focus has settled before a check. The last test steps
        // just once, because it reads GetKeyDown in the frame where the key arrives.
        backend.Tap(k);
        Step(2);
    }

    string? Focused => UIFocus.focused?.name;

    [Fact]
    public void The_focus_starts_on_the_main_button_else_the_largest_and_the_first_key_only_shows_it()
    {
        Grid();
        Step();
        Assert.Equal("e", Focused);            // the largest
        Assert.False(UIFocus.visible);
        Tap(Key.Right);
        Assert.Equal("e", Focused);            // shown, not moved
        Assert.True(UIFocus.visible);
        Tap(Key.Right);
        Assert.Equal("f", Focused);

        Grid("top.b", 5, "top.");
        Step();
        Assert.Equal("top.b", Focused);        // a new top screen: its marked button
        Assert.True(UIFocus.visible);
    }

    [Theory]
    // From e (bottom middle): each way, and what lies nowhere that way keeps the focus.
    [InlineData(Key.Up, "b")]
    [InlineData(Key.Left, "d")]
    [InlineData(Key.Right, "f")]
    [InlineData(Key.Down, "e")]
    [InlineData(Key.PadUp, "b")]
    [InlineData(Key.PadLeft, "d")]
    public void Arrows_and_the_pad_move_to_the_nearest_button_that_way(Key key, string lands)
    {
        Grid();
        Step();
        // Going to f and back puts the focus on e by key with the ring already showing, so the key
        // under test moves at once instead of only revealing the ring.
        Tap(Key.Tab);                          // shows the ring
        Tap(Key.Tab);                          // e → f in reading order
        Tap(Key.Left);
        Assert.Equal("e", Focused);
        Tap(key);
        Assert.Equal(lands, Focused);
    }

    [Fact]
    public void Tab_goes_in_reading_order_round_and_the_stick_steps_once_then_repeats_while_held()
    {
        Grid("a");
        Step();
        var order = new List<string?>();
        // This first Tab only shows the ring on a, so the seven that follow start recording at b
        // and wrap from f to a.
        Tap(Key.Tab);
        for (int i = 0; i < 7; i++) { Tap(Key.Tab); order.Add(Focused); }
        Assert.Equal(new[] { "b", "c", "d", "e", "f", "a", "b" }, order);

        Input.SetStick(new System.Numerics.Vector2(1, 0));
        Step();
        Assert.Equal("c", Focused);            // at once
        backend.StepSeconds(UIFocus.RepeatDelay * 0.8f);
        Assert.Equal("c", Focused);            // the row ends here: held on, it stays
        // A frame at rest ends the hold, so the next push counts as new and moves at once instead
        // of waiting for a repeat.
        Input.SetStick(System.Numerics.Vector2.Zero);
        Step();
        Input.SetStick(new System.Numerics.Vector2(0, -1));
        Step();
        Assert.Equal("f", Focused);
    }

    [Fact]
    public void Enter_Space_and_A_press_the_focus_and_a_button_that_is_covered_hidden_or_locked_is_skipped()
    {
        var c = Grid("a");
        var cover = NewCanvas("cover", 3);
        var sheet = cover.root.Add(new UIImage("sheet") { raycastTarget = true });
        // Spans y from 100 to 300 and the full width, while the top buttons span 120 to 280, so a,
        // b and c are wholly covered. With d inactive and f locked, only e is left.
        sheet.At(0.5f, 0.5f, 0, 200, 1080, 200);    // over the top row
        c.root.Children.First(e => e.name == "d").active = false;
        c.root.Children.First(e => e.name == "f").interactable = false;
        Step();
        Assert.Equal(new[] { "e" }, UIFocus.candidates.Select(e => e.name));

        sheet.active = false;
        Step();
        Assert.Equal("e", Focused);            // uncovered buttons join; the focus keeps its place
        // Unlike an arrow or Tab, a press key acts at once although the ring is not showing yet:
        // three keys give three presses.
        foreach (var k in new[] { Key.Enter, Key.Space, Key.GamepadA }) Tap(k);
        Assert.Equal(new[] { "e", "e", "e" }, presses);
        Assert.True(UIFocus.visible);
        // Button a sits at (-300, 200) from the canvas centre (540, 960), which is (240, 1160).
        backend.ClickCanvas(new System.Numerics.Vector2(240, 960 + 200));
        Assert.Equal("a", presses[^1]);
        Assert.False(UIFocus.visible);         // the mouse hides the ring
    }

    [Fact]
    public void A_slider_takes_left_and_right_and_the_focus_moves_on_up_and_down()
    {
        var c = Grid("b");
        var slider = c.root.Add(new UIImage("slider") { raycastTarget = true });
        slider.At(0.5f, 0.5f, 0, 600, 600, 80);
        int value = 5;
        slider.onNudge = d => value += d;
        Step();
        // The first Up only shows the ring on b, the second moves to the slider above it.
        Tap(Key.Up);
        Tap(Key.Up);
        Assert.Equal("slider", Focused);
        // Each nudge passes +1 or -1: 5 + 1 + 1 - 1 = 6.
        Tap(Key.Right); Tap(Key.Right); Tap(Key.Left);
        Assert.Equal(6, value);
        Assert.Equal("slider", Focused);
        Tap(Key.Down);
        Assert.Equal("b", Focused);
    }

    [Fact]
    public void An_empty_scope_means_no_focus_and_the_keys_stay_with_the_game()
    {
        Grid();
        // A scope that adds no roots leaves nothing to focus. The key is then not consumed, and
        // the game still sees it through Input.
        UIFocus.scope = roots => { };
        Step();
        backend.Tap(Key.Enter);
        Step();
        Assert.Null(UIFocus.focused);
        Assert.True(Input.GetKeyDown(Key.Enter));
        Assert.Empty(presses);
    }
}
