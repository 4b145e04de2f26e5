/*
 * Checks scrolling of UIScrollList by drag, fling, wheel and code, first for a vertical list and
 * then for a horizontal one. The constructor builds a list of 20 equal rows and lays it out, so
 * expected positions follow from a row pitch of 110. Tests move a simulated pointer with PointerAt
 * and let frames pass with Step, then read the content position. That position is 0 at the top and
 * grows as the list scrolls down; negative values mean it is pulled past the top.
 */
using System.Numerics;
using Mox.Engine;
using Mox.Engine.UI;

namespace Engine.Tests;

public class ScrollListTests : EngineTest
{
    // A 800 × 1000 viewport in the middle of the canvas (x 140..940, y 460..1460) with
    // 20 rows of 100 and 10 between them: content 2190 high, so it scrolls 1190.
    const float MaxScroll = 1190f;
    readonly UIScrollList list;
    readonly List<UIButton> rows = new();
    readonly List<int> clicks = new();

    public ScrollListTests()
    {
        var canvas = NewCanvas();
        list = canvas.root.Add(new UIScrollList("list"));
        list.At(0.5f, 0.5f, 0, 0, 800, 1000);
        for (int i = 0; i < 20; i++)
        {
            var row = list.content.Add(new UIButton("row" + i));
            // Anchored to both sides with no extra width, so a row is as wide as the content; the
            // height of 100 comes from sizeDelta alone.
            row.anchorMin = new Vector2(0, 0.5f); row.anchorMax = new Vector2(1, 0.5f);
            row.sizeDelta = new Vector2(0, 100);
            // A for loop has one shared variable, so the handler needs its own copy; capturing i
            // would make every row report 20.
            int n = i;
            row.onClick = () => clicks.Add(n);
            rows.Add(row);
        }
        // Has to come after the rows are added, since it places the existing ones and sets the
        // content height.
        list.LayoutVertical(10);
    }

    float Y => list.contentPosition.Y;

    /// <summary>Presses at (x, y0), moves to y1 in steps, then holds still so no fling is left.</summary>
    void DragAndSettle(float x, float y0, float y1, float stepSize = 20)
    {
        PointerAt(x, y0, true);
        float dir = MathF.Sign(y1 - y0);
        for (float y = y0 + dir * stepSize; dir * (y1 - y) >= 0; y += dir * stepSize) PointerAt(x, y, true);
        for (int i = 0; i < 60; i++) PointerAt(x, y1, true);
    }

    [Fact]
    public void The_layout_stacks_active_rows_from_the_top_and_sizes_the_content()
    {
        Assert.Equal(2190f, list.contentSize.Y, 3);
        Assert.Equal(800f, list.contentSize.X, 3);
        // Canvas y points up, so rows count down from the viewport's top edge at 1460: row 0 is
        // centred at 1410 and row 3 another 330 lower.
        Assert.Equal(new Vector2(540, 1410), rows[0].canvasCenter);
        Assert.Equal(new Vector2(540, 1460 - 330 - 50), rows[3].canvasCenter);

        rows[1].active = false;
        // 19 rows of 100 and 18 gaps of 10 make 2080. The hidden row leaves no gap, and row 2
        // moves into the second place.
        Assert.Equal(2080f, list.LayoutVertical(10, paddingTop: 0), 3);
        Assert.Equal(1460 - 110 - 50, rows[2].canvasCenter.Y, 3);
        // With no children only the paddings count, 15 + 25, and no spacing is added.
        Assert.Equal(40f, UILayout.StackVertical(new UIElement(), 5, 15, 25), 3);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer_and_a_row_pressed_first_does_not_click()
    {
        DragAndSettle(540, 850, 1150);
        // The pointer travels 300, but the first step of 20 goes into starting the drag, which
        // leaves 280.
        Assert.Equal(280f, Y, 1); // from where the drag began, past the threshold
        Assert.True(rows[5].ContainsCanvasPoint(new Vector2(540, 1150)));
        Assert.False(rows[5].isPressed); // still under the pointer, but the list has the drag
        PointerAt(540, 1150, false);
        Assert.Empty(clicks);
        Step(30);
        Assert.Equal(280f, Y, 1);
        Assert.False(list.isMoving);

        // A plain tap on a row still clicks it: row 8 now sits at 1460 - 880 - 50 + 280.
        backend.ClickCanvas(new Vector2(540, 1460 - 880 - 50 + 280));
        Assert.Equal(new[] { 8 }, clicks);
    }

    [Fact]
    public void A_fling_coasts_and_slows_down_to_a_stop_inside_the_range()
    {
        PointerAt(540, 700, true);
        // Six quick moves of 60 with the release straight after, so the list still has speed when
        // it is let go, unlike after DragAndSettle.
        for (int i = 1; i <= 6; i++) PointerAt(540, 700 + i * 60, true);
        PointerAt(540, 1060, false);
        float atRelease = Y;
        // Two equal spans of 6 frames are compared; the second must cover less ground than the
        // first.
        Step(6);
        float early = Y - atRelease;
        Assert.True(early > 20, $"coasted only {early}");
        Step(6);
        float later = Y - atRelease - early;
        Assert.True(later < early, "the coast must slow down");
        Step(600);
        Assert.False(list.isMoving);
        Assert.InRange(Y, atRelease + early, MaxScroll);
        // MovingCount is shared by all lists, so a list that came to rest without being taken off
        // the count would show here.
        Assert.Equal(0, UIScrollList.MovingCount);
    }

    [Fact]
    public void The_coast_runs_on_unscaled_time_while_the_game_is_paused()
    {
        Time.timeScale = 0;
        PointerAt(540, 700, true);
        for (int i = 1; i <= 6; i++) PointerAt(540, 700 + i * 60, true);
        PointerAt(540, 1060, false);
        float atRelease = Y;
        Step(10);
        Assert.True(Y > atRelease + 20);
    }

    [Fact]
    public void Pulling_past_the_top_stretches_with_resistance_and_springs_back()
    {
        DragAndSettle(540, 900, 600);
        Assert.InRange(Y, -200f, -50f); // 280 of pointer travel gives much less
        PointerAt(540, 600, false);
        Step(60);
        // Compared exactly: the spring has to land on 0, not merely come close. The normalised
        // position is 1 at the top and 0 at the bottom.
        Assert.Equal(0f, Y);
        Assert.False(list.isMoving);
        Assert.Equal(1f, list.verticalNormalizedPosition);
    }

    [Fact]
    public void Pulling_past_the_bottom_springs_back_to_the_last_row()
    {
        list.verticalNormalizedPosition = 0;
        Assert.Equal(MaxScroll, Y, 2);
        DragAndSettle(540, 700, 1100);
        // The pointer gives 380 after the drag has begun. The content must follow past the end,
        // but by less than the pointer moved.
        Assert.InRange(Y, MaxScroll + 20, MaxScroll + 380);
        PointerAt(540, 1100, false);
        Step(60);
        Assert.Equal(MaxScroll, Y, 2);
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Without_elastic_ends_the_content_stops_hard()
    {
        // Tried both ways: a slow drag past the top must stay at 0, and a fling at the bottom must
        // not carry the content past its end.
        list.elastic = false;
        DragAndSettle(540, 900, 600);
        Assert.Equal(0f, Y);
        PointerAt(540, 600, false);
        list.verticalNormalizedPosition = 0;
        PointerAt(540, 700, true);
        for (int i = 1; i <= 6; i++) PointerAt(540, 700 + i * 60, true);
        PointerAt(540, 1060, false);
        Step(120);
        Assert.Equal(MaxScroll, Y, 2);
    }

    [Fact]
    public void The_wheel_scrolls_by_steps_and_stops_at_the_ends()
    {
        backend.pointer = UIEventSystem.CanvasToScreen(new Vector2(540, 900));
        backend.Scroll(-2);
        Step();
        // One wheel step is 120, and a negative value scrolls down. The 5 steps back would lead to
        // -360 and the 50 steps down to 6240, so both stop at an end.
        Assert.Equal(240f, Y, 2);
        backend.Scroll(5);
        Step();
        Assert.Equal(0f, Y);
        backend.Scroll(-50);
        Step();
        Assert.Equal(MaxScroll, Y, 2);

        // Outside the list the wheel does nothing.
        backend.pointer = UIEventSystem.CanvasToScreen(new Vector2(50, 100));
        // Scrolls upwards on purpose: the list is at its bottom end, where a further step down
        // would change nothing even if the list took it.
        backend.Scroll(3);
        Step();
        Assert.Equal(MaxScroll, Y, 2);
    }

    [Fact]
    public void Normalised_positions_and_scroll_to_index_place_the_content_and_report_changes()
    {
        var reported = new List<Vector2>();
        list.onValueChanged = reported.Add;
        list.ScrollTo(5);
        // Row 5 starts at 5 × 110 = 550. Row 19 would start at 2090, which is past the end, so the
        // position is held at 1190; an index of -4 is held at 0.
        Assert.Equal(550f, Y, 2);
        Assert.Equal(1f - 550f / MaxScroll, list.verticalNormalizedPosition, 4);
        Assert.Equal(1410f, rows[5].canvasCenter.Y, 2); // row 5 is now the top row

        list.ScrollTo(19);
        Assert.Equal(MaxScroll, Y, 2);
        list.ScrollTo(-4);
        Assert.Equal(0f, Y);
        list.verticalNormalizedPosition = 0.5f;
        Assert.Equal(MaxScroll / 2, Y, 2);
        list.normalizedPosition = new Vector2(0, 2f);
        Assert.Equal(0f, Y);
        // Five changes of position, five reports: 550, 1190, 0, 595 and 0. They carry normalised
        // values, so the last one has a Y of 1.
        Assert.Equal(5, reported.Count);
        Assert.Equal(1f, reported[^1].Y);
    }

    [Fact]
    public void A_short_list_does_not_scroll_and_a_shrinking_one_is_kept_in_range()
    {
        list.ScrollTo(19);
        for (int i = 5; i < 20; i++) rows[i].active = false;
        // Five rows and four gaps make 540. The layout itself brings the position back from 1190
        // to 0, without waiting for a frame.
        list.LayoutVertical(10);
        Assert.Equal(0f, Y); // 540 high now: fits in the viewport
        DragAndSettle(540, 900, 1200);
        PointerAt(540, 1200, false);
        Step(60);
        Assert.Equal(0f, Y);
    }

    [Fact]
    public void A_list_hidden_while_coasting_stops_and_costs_nothing()
    {
        PointerAt(540, 700, true);
        for (int i = 1; i <= 6; i++) PointerAt(540, 700 + i * 60, true);
        PointerAt(540, 1060, false);
        Assert.True(list.isMoving);
        list.active = false;
        Step();
        Assert.False(list.isMoving);
        Assert.Equal(0, UIScrollList.MovingCount);
        float y = Y;
        // Showing the list again must not pick up the old coast: the position stays where it was
        // while hidden.
        list.active = true;
        Step(10);
        Assert.Equal(y, Y);
    }

    [Fact]
    public void A_disabled_list_ignores_drags_and_the_wheel()
    {
        list.enabled = false;
        DragAndSettle(540, 900, 1200);
        PointerAt(540, 1200, false);
        // The pointer was last at (540, 1200), inside the viewport, so the wheel is ignored
        // because the list is disabled and not because of where the pointer is.
        backend.Scroll(-2);
        Step();
        Assert.Equal(0f, Y);
    }
}

public class HorizontalScrollListTests : EngineTest
{
    [Fact]
    public void A_horizontal_list_lines_items_up_and_drags_sideways_only()
    {
        var canvas = NewCanvas();
        var list = canvas.root.Add(new UIScrollList("strip", vertical: false, horizontal: true));
        list.At(0.5f, 0.5f, 0, 0, 800, 300);
        for (int i = 0; i < 6; i++)
        {
            var card = list.content.Add(new UIImage("card" + i));
            card.anchorMin = new Vector2(0.5f, 0); card.anchorMax = new Vector2(0.5f, 1);
            card.sizeDelta = new Vector2(300, 0);
        }
        // Six cards of 300 and five gaps of 20 make 1900, which leaves 1100 to scroll in a
        // viewport of 800.
        Assert.Equal(1900f, list.LayoutHorizontal(20), 3);
        Assert.Equal(140 + 150, list.content.Children[0].canvasCenter.X, 2);

        PointerAt(800, 960, true);
        // A slanted drag: 400 to the left and 100 up. X ends at -380, as the first 20 start the
        // drag, and the upward part is ignored.
        for (int i = 1; i <= 20; i++) PointerAt(800 - i * 20, 960 + i * 5, true);
        for (int i = 0; i < 60; i++) PointerAt(400, 1060, true);
        PointerAt(400, 1060, false);
        Assert.Equal(-380f, list.contentPosition.X, 1);
        Assert.Equal(0f, list.contentPosition.Y);

        list.ScrollTo(2);
        // Card 2 starts at 2 × 320 = 640. Scrolling right makes X negative, and the normalised
        // position runs from 0 at the left to 1 at the right. Card 5 would start at 1600 and is
        // held at 1100.
        Assert.Equal(-640f, list.contentPosition.X, 2);
        Assert.Equal(640f / 1100f, list.horizontalNormalizedPosition, 4);
        list.ScrollTo(5);
        Assert.Equal(-1100f, list.contentPosition.X, 2);
        Assert.Equal(1f, list.horizontalNormalizedPosition);
    }
}
