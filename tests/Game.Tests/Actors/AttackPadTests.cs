/*
 * Steers the player through a whole run with pointer, keys and gamepad stick, then checks
 * position, facing, animation and the state of the pad. Pointer tests give canvas points, which
 * CanvasOf derives from world points through the main camera, so the harness must exist before
 * CanvasOf is called. The camera, the input and the scripted services are reached through statics,
 * and the shared collection keeps these tests from running in parallel with others that use them.
 * Expected places come from the pad's own GetPosInMap and from the run's safe borders.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Mox.Engine.UI;
using Tarsiel.Game.Actors;

namespace Game.Tests.Actors;

[Collection("engine")]
public class AttackPadTests
{
    /// <summary>
    /// Projects a world point to screen pixels and on to canvas units, the space PointerAtCanvas
    /// takes. Canvas y grows upwards.
    /// </summary>
    static Vector2 CanvasOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return UIEventSystem.ScreenToCanvas(new Vector2(s.X, s.Y));
    }

    static RunHarness Arena()
    {
        var h = RunHarness.Create();
        h.Quiet();
        return h;
    }

    [Fact]
    public void DragKeepsTheOffsetFromTouchDown()
    {
        var h = Arena();
        var pad = h.gp._control!;
        // The press lands away from the player, who stands at the origin, so the pad has a real
        // offset to keep.
        var press = CanvasOf(Vector3.Zero) + new Vector2(200, -150);
        h.b.PointerAtCanvas(press, true);
        var padding = pad.padding;
        // Without this check the test would also pass for a pad that never stored an offset, had
        // the press hit the player.
        Assert.True(padding.Length() > 1f);
        Assert.Equal(Vector3.Zero, h.me.transform.position);

        var to = press + new Vector2(-60, 90);
        h.b.PointerAtCanvas(to, true);
        h.b.PointerAtCanvas(to + new Vector2(-1, 1), true);
        // GetPosInMap wants screen pixels, so the canvas point is converted back first. The player
        // must stand at the ground point under the pointer plus the offset stored at touch-down.
        var under = pad.GetPosInMap(UIEventSystem.CanvasToScreen(to + new Vector2(-1, 1)));
        var pos = h.me.transform.position;
        Assert.Equal(under.X + padding.X, pos.X, 3);
        Assert.Equal(under.Z + padding.Z, pos.Z, 3);
        // Both moves went left, so the player faces left.
        Assert.True(h.me.isLeft);
        Assert.Equal("Run", h.me.curAnim);
    }

    [Fact]
    public void DragStopsAtTheBorderAndComesBackAtOnce()
    {
        var h = Arena();
        var pad = h.gp._control!;
        var start = CanvasOf(Vector3.Zero);
        h.b.PointerAtCanvas(start, true);
        h.b.PointerAtCanvas(start + new Vector2(900, 0), true);
        Assert.Equal(h.gp.xSafeBorder.Y, h.me.transform.position.X, 4);
        // The pointer goes 300 units further out while the player stays pinned. Without
        // re-anchoring, it would have to cover that overshoot again before the player moved.
        h.b.PointerAtCanvas(start + new Vector2(1200, 0), true);
        Assert.Equal(h.gp.xSafeBorder.Y, h.me.transform.position.X, 4);

        // Re-anchored at the border: the first move back inward moves the dinosaur by the same amount.
        var before = pad.GetPosInMap(UIEventSystem.CanvasToScreen(start + new Vector2(1200, 0)));
        // Only 60 units back, still well outside the point where the border was first reached, yet
        // the player must already leave the border.
        h.b.PointerAtCanvas(start + new Vector2(1140, 0), true);
        var after = pad.GetPosInMap(UIEventSystem.CanvasToScreen(start + new Vector2(1140, 0)));
        Assert.Equal(h.gp.xSafeBorder.Y + (after.X - before.X), h.me.transform.position.X, 3);
        Assert.True(h.me.transform.position.X < h.gp.xSafeBorder.Y);
    }

    [Theory]
    // A drag far past a screen corner stops at that corner of the arena, exactly on both borders: the
    // screen's top is the arena's lower z border, the screen's left its lower x border.
    [InlineData(-400f, 3000f, false, true)]
    [InlineData(1500f, -1200f, true, false)]
    public void DragIsClampedOnBothAxes(float x, float y, bool right, bool top)
    {
        var h = Arena();
        var start = CanvasOf(Vector3.Zero);
        h.b.PointerAtCanvas(start, true);
        // An absolute canvas point, not an offset from the start: (-400, 3000) lies past the top
        // left and (1500, -1200) past the bottom right.
        h.b.PointerAtCanvas(new Vector2(x, y), true);
        var p = h.me.transform.position;
        Assert.Equal(right ? h.gp.xSafeBorder.Y : h.gp.xSafeBorder.X, p.X, 4);
        Assert.Equal(top ? h.gp.ySafeBorder.X : h.gp.ySafeBorder.Y, p.Z, 4);
        // Projects the result back to the canvas to tie the border signs to what is seen: the
        // lower z border must show above the centre.
        var seen = CanvasOf(p);
        Assert.Equal(top, seen.Y > CanvasOf(Vector3.Zero).Y);
        Assert.Equal(right, seen.X > CanvasOf(Vector3.Zero).X);
    }

    /// <summary>
    /// The press alone starts the run animation and hides the movement hint, and the release clears
    /// the offset. The player must not jump to the finger, although the tap is off its position.
    /// </summary>
    [Fact]
    public void TapWithoutDragRunsThenIdlesInPlace()
    {
        var h = Arena();
        var at = CanvasOf(Vector3.Zero) + new Vector2(120, 40);
        h.b.PointerAtCanvas(at, true);
        Assert.Equal("Run", h.me.curAnim);
        Assert.True(h.gp._control!.IsMoving());
        Assert.False(h.gp._control.goTutMove!.active);
        h.b.PointerAtCanvas(at, false);
        Assert.Equal("Idle", h.me.curAnim);
        Assert.False(h.gp._control.IsMoving());
        Assert.Equal(Vector3.Zero, h.gp._control.padding);
        Assert.Equal(Vector3.Zero, h.me.transform.position);
    }

    [Fact]
    public void KeysSteerAlongTheSamePath()
    {
        var h = Arena();
        h.b.Press(Key.Right);
        h.b.StepSeconds(0.5f);
        Assert.True(h.me.transform.position.X > 1f);
        Assert.Equal("Run", h.me.curAnim);
        h.b.Release(Key.Right);
        // The release is noticed on the next frame, so one step is needed before the idle state
        // shows.
        h.b.Step();
        Assert.Equal("Idle", h.me.curAnim);
        Assert.False(h.gp._control!.IsMoving());
    }

    [Fact]
    public void AGamepadStickSteersAlongTheSamePathAndItsDeadZoneDoesNothing()
    {
        var h = Arena();
        Input.SetStick(new Vector2(0.1f, 0.1f));                 // resting slack of the stick
        h.b.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, h.me.transform.position);
        Assert.False(h.gp._control!.IsMoving());

        Input.SetStick(new Vector2(-0.6f, 0));
        h.b.StepSeconds(0.5f);
        // The stick points left, so X is negative and the sign is turned to get a distance.
        float half = -h.me.transform.position.X;
        Assert.True(half > 0.2f, $"moved {half}");
        Assert.True(Input.TakeStickClaim(), "the run's pad keeps the stick from moving the pointer");
        Assert.Equal("Run", h.me.curAnim);
        Input.SetStick(new Vector2(0, 1f));                      // turned: the dinosaur follows
        // Z is read after the stick has turned but before time passes, so only movement from the
        // new direction counts. The check takes the absolute value and leaves the sign open.
        float z = h.me.transform.position.Z;
        h.b.StepSeconds(0.5f);
        Assert.True(MathF.Abs(h.me.transform.position.Z - z) > 0.2f, $"moved {h.me.transform.position.Z - z} across");

        Input.SetStick(Vector2.Zero);
        h.b.Step();
        Assert.Equal("Idle", h.me.curAnim);
        Assert.False(h.gp._control.IsMoving());
    }

    [Fact]
    public void TouchOnABonusPickupAsksForItAtOnceAndSteers()
    {
        var h = Arena();
        string? placement = null;
        // Stands in for the rewarded ad: it records the placement and grants the reward at once
        // through the callback, so the effect can be checked without waiting.
        ScriptedRunServices.Current.showRewarded = (p, _, cb) => { placement = p; cb(true); };
        var item = h.gp.bonusItems.Find(b => b.bonusType == Tarsiel.Game.State.BonusType.IMMORTAL)!;
        var row = h.gp._data.GetBonusType(Tarsiel.Game.State.BonusType.IMMORTAL)!;
        var at = new Vector3(2, 0, 3);
        item.Init(row, at, at + new Vector3(0.01f, 0, 0), false);
        // Aims 0.6 above the ground point, at the body of the pickup. One press must both collect
        // it and start steering.
        h.b.PointerAtCanvas(CanvasOf(at + new Vector3(0, 0.6f, 0)), true);
        Assert.Equal("InGamePlay_FastClick_BonusItem", placement);
        Assert.False(item.gameObject.activeSelf);
        Assert.True(h.me.isImmortal);
        Assert.True(h.gp._control!.IsMoving());
    }

    [Fact]
    public void KeyboardSteeringOverAPickupNeverAsksForAnAd()
    {
        var h = Arena();
        // The same scripted ad as for a touch, but it collects every request, so a single one
        // during the press, the drag or the release fails the test.
        var asked = new List<string>();
        ScriptedRunServices.Current.showRewarded = (p, _, cb) => { asked.Add(p); cb(true); };
        var item = h.gp.bonusItems.Find(b => b.bonusType == Tarsiel.Game.State.BonusType.IMMORTAL)!;
        var row = h.gp._data.GetBonusType(Tarsiel.Game.State.BonusType.IMMORTAL)!;
        // The pickup lies right under the dinosaur, where the keyboard's virtual pointer goes down.
        item.Init(row, Vector3.Zero, new Vector3(0.01f, 0, 0), false);
        h.b.Press(Key.Right);
        h.b.Step();
        Assert.True(h.gp._control!.IsMoving());
        h.b.StepSeconds(0.3f);
        h.b.Release(Key.Right);
        h.b.Step();
        Assert.Empty(asked);
        Assert.False(h.me.isImmortal);
    }

    [Fact]
    public void ThePlayableAreaKeepsTheDinosaurClearOfTheHudAndTheBanner()
    {
        var h = Arena();
        var pad = h.gp._control!;
        var refSize = UICanvas.ReferenceResolution;
        // Canvas y runs upwards, so the HUD's lower edge is the full height minus its band, while
        // the bottom row's upper edge is simply its band height.
        float hudBottom = refSize.Y - Tarsiel.Game.Run.Hud.LGamePlayLayout.TopBand;
        float rowTop = Tarsiel.Game.Run.Hud.LGamePlayLayout.BottomBand;
        var start = CanvasOf(Vector3.Zero);

        // Dragged far past the top-left corner (where the pause button is) and the bottom-right one.
        foreach (var corner in new[] { new Vector2(-900, 2400), new Vector2(900, -2400) })
        {
            // Pressing on the origin's canvas point while the player stands there gives almost no
            // offset, so the drag alone decides where the player ends.
            h.b.PointerAtCanvas(start, true);
            h.b.PointerAtCanvas(start + corner * 0.5f, true);
            h.b.PointerAtCanvas(start + corner, true);
            h.b.PointerAtCanvas(start + corner, false);
            var feet = CanvasOf(h.me.transform.position);
            var head = CanvasOf(h.me.transform.position + new Vector3(0, 1f, 0));
            Assert.InRange(feet.X, 100, refSize.X - 100);       // the whole body stays on screen
            Assert.InRange(feet.Y, rowTop - 1, hudBottom);      // above the offer row and banner, below the HUD
            // The head is one world unit above the feet and may reach up to 40 canvas units into
            // the HUD band.
            Assert.True(head.Y < hudBottom + 40, $"head at {head.Y}");
            // Drags the player back to the start, so the next corner begins from the same place
            // with the same offset.
            h.b.PointerAtCanvas(CanvasOf(h.me.transform.position), true);
            h.b.PointerAtCanvas(start, true);
            h.b.PointerAtCanvas(start, false);
        }

        // Everything the player has to reach lies within reach of the playable area.
        const float reach = 0.9f;   // two trigger radii
        // Bonus places must lie inside the z borders themselves, while the other spawn places may
        // lie up to the reach outside, where the player can still touch them from the border.
        foreach (var p in h.gp.goSpwamBonusPos) Assert.InRange(p.Z, h.gp.ySafeBorder.X, h.gp.ySafeBorder.Y);
        for (int i = 0; i < h.gp.goSpwamPos.Count; i++)
            Assert.InRange(h.gp.goSpwamPos[i].Z, h.gp.ySafeBorder.X - reach, h.gp.ySafeBorder.Y + reach);
        // The pad must clamp with the same borders the run uses, or the checks above would say
        // nothing about where a drag can go.
        Assert.True(pad.zBorder == h.gp.ySafeBorder && pad.xBorder == h.gp.xSafeBorder);
    }
}
