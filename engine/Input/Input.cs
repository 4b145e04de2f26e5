using System.Numerics;

namespace Mox.Engine;

/// <summary>The keys the game reads; the mouse is the pointer, keys are shortcuts.</summary>
public enum Key
{
#pragma warning disable CS1591 // each value is the key it names
    None, Up, Down, Left, Right, W, A, S, D, Space, Enter, Escape, Backspace, F1, F2, F3, F12, P, M, B,
    F11,
    /// <summary>A gamepad's confirm button (A, the lower face button).</summary>
    GamepadA,
    Tab,
    /// <summary>A gamepad's back button (B, the right face button).</summary>
    GamepadB,
    /// <summary>A gamepad's Start button (the right middle button).</summary>
    GamepadStart,
    /// <summary>A gamepad's D-pad.</summary>
    PadUp, PadDown, PadLeft, PadRight,
#pragma warning restore CS1591
}

/// <summary>
/// Pointer and keyboard state for the current frame, filled by the backend before the updates.
/// Pointer positions are game-view pixels with the origin at the bottom-left.
/// </summary>
public static class Input
{
    internal sealed class State
    {
        public readonly bool[] keys = new bool[32], keysDown = new bool[32], keysUp = new bool[32];
        public Vector2 mousePosition, stick;
        public bool pointerHeld, pointerDown, pointerUp, pointerInView = true, recordedOnly, stickClaimed;
        public float scrollDelta;
        public bool scripted, scriptedHeld;
        public Vector2 scriptedPosition;
        public readonly bool[] scriptedTaps = new bool[32];
    }

    static State S => Engine.current.Get<State>();
    internal static bool[] keys => S.keys;
    internal static bool[] keysDown => S.keysDown;
    internal static bool[] keysUp => S.keysUp;

    /// <summary>The pointer's position in game-view pixels (origin bottom-left).</summary>
    public static Vector2 mousePosition { get => S.mousePosition; internal set => S.mousePosition = value; }
    /// <summary>The pointer (the left mouse button) is held this frame.</summary>
    public static bool pointerHeld { get => S.pointerHeld; internal set => S.pointerHeld = value; }
    /// <summary>The pointer went down this frame.</summary>
    public static bool pointerDown { get => S.pointerDown; internal set => S.pointerDown = value; }
    /// <summary>The pointer went up this frame.</summary>
    public static bool pointerUp { get => S.pointerUp; internal set => S.pointerUp = value; }
    /// <summary>Whether the pointer is inside the game view (not on the letter-box bars).</summary>
    public static bool pointerInView { get => S.pointerInView; internal set => S.pointerInView = value; }
    /// <summary>The mouse wheel's turn this frame; 0 when it did not move.</summary>
    public static float scrollDelta { get => S.scrollDelta; internal set => S.scrollDelta = value; }
    /// <summary>A gamepad's left stick, each axis -1 to 1 (up is +Y), zero inside the dead zone or without a pad.</summary>
    public static Vector2 stick { get => S.stick; private set => S.stick = value; }

    static bool _scripted { get => S.scripted; set => S.scripted = value; }
    static bool _scriptedHeld { get => S.scriptedHeld; set => S.scriptedHeld = value; }
    static Vector2 _scriptedPosition { get => S.scriptedPosition; set => S.scriptedPosition = value; }
    static bool[] _scriptedTaps => S.scriptedTaps;
    static bool _stickClaimed { get => S.stickClaimed; set => S.stickClaimed = value; }

    /// <summary>Whether a scripted pointer (the autopilot, demos) stands in for the device pointer.</summary>
    public static bool pointerScripted => _scripted;

    /// <summary>
    /// Replaces the device pointer from the next frame on: whatever the backend reports, this position and
    /// button state go through the same path as the mouse. Positions are game-view pixels, origin bottom-left.
    /// </summary>
    public static void SetScriptedPointer(Vector2 position, bool held)
    {
        _scripted = true;
        _scriptedPosition = position;
        _scriptedHeld = held;
    }

    /// <summary>Gives the pointer back to the device.</summary>
    public static void ClearScriptedPointer() => _scripted = false;

    /// <summary>
    /// Presses a key for the next frame as if the player had (the autopilot's Escape): it reads as held and
    /// pressed in that frame and released in the one after, whatever the device reports.
    /// </summary>
    public static void TapScriptedKey(Key k) => _scriptedTaps[(int)k] = true;

    /// <summary>The key is held this frame.</summary>
    public static bool GetKey(Key k) => keys[(int)k];
    /// <summary>The key went down this frame.</summary>
    public static bool GetKeyDown(Key k) => keysDown[(int)k];
    /// <summary>The key went up this frame.</summary>
    public static bool GetKeyUp(Key k) => keysUp[(int)k];

    /// <summary>Whether the key went down this frame; a true answer uses the press up, so later readers this frame see none.</summary>
    public static bool TakeKeyDown(Key k)
    {
        if (!keysDown[(int)k]) return false;
        keysDown[(int)k] = false;
        return true;
    }

    /// <summary>
    /// While set, what the backends report is ignored and only <see cref="SetRecordedFrame"/> moves the input:
    /// a replay plays the recorded frames whatever the mouse, the keys or the autopilot do.
    /// </summary>
    public static bool recordedOnly { get => S.recordedOnly; set => S.recordedOnly = value; }

    /// <summary>One recorded frame's input, as it was seen then (a scripted pointer already stands in it).</summary>
    public static void SetRecordedFrame(Vector2 position, bool held, bool inView, uint keyMask, float scroll)
    {
        SetPointerNow(position, held, inView);
        for (int i = 1; i < 32; i++) SetKeyNow(i, (keyMask & (1u << i)) != 0);
        scrollDelta = scroll;
    }

    /// <summary>The held keys as a bit mask (bit n for <see cref="Key"/> n), as recordings keep them.</summary>
    public static uint keyMask
    {
        get
        {
            uint m = 0;
            for (int i = 1; i < 32; i++) if (keys[i]) m |= 1u << i;
            return m;
        }
    }

    /// <summary>Backends report one frame's input through this.</summary>
    public static void SetPointer(Vector2 position, bool held, bool inView = true)
    {
        if (recordedOnly) return;
        if (_scripted) { position = _scriptedPosition; held = _scriptedHeld; inView = true; }
        SetPointerNow(position, held, inView);
    }

    static void SetPointerNow(Vector2 position, bool held, bool inView)
    {
        pointerDown = held && !pointerHeld;
        pointerUp = !held && pointerHeld;
        pointerHeld = held;
        mousePosition = position;
        pointerInView = inView;
    }

    /// <summary>
    /// One key's state for this frame. <paramref name="pressed"/> says the key went down since the last frame even if
    /// it is already up again (a tap shorter than a frame): it still counts as a key-down, held for this frame.
    /// </summary>
    public static void SetKey(Key k, bool held, bool pressed = false)
    {
        if (recordedOnly) return;
        int i = (int)k;
        if (_scriptedTaps[i]) { held = true; _scriptedTaps[i] = false; }
        // A tap shorter than a frame reads as held for this one frame: it counts, and a recording keeps it.
        if (pressed) held = true;
        SetKeyNow(i, held);
    }

    static void SetKeyNow(int i, bool held)
    {
        keysDown[i] = held && !keys[i];
        keysUp[i] = !held && keys[i];
        keys[i] = held;
    }

    /// <summary>Sets this frame's wheel turn (backends); ignored while a recording is replayed.</summary>
    public static void SetScroll(float delta) { if (!recordedOnly) scrollDelta = delta; }

    /// <summary>
    /// Whether something steered with the stick since the backend last asked (<see cref="ClaimStick"/>); where
    /// nothing does, the window moves the pointer with it, so the A button can press any button.
    /// </summary>
    public static bool TakeStickClaim()
    {
        bool c = _stickClaimed;
        _stickClaimed = false;
        return c;
    }

    /// <summary>Called by whatever steers with the stick this frame (the run's pad).</summary>
    public static void ClaimStick() => _stickClaimed = true;

    /// <summary>Backends report the gamepad's left stick (up is +Y); movements inside the dead zone count as none.</summary>
    public static void SetStick(Vector2 value, float deadZone = 0.2f)
    {
        if (recordedOnly) return;
        float len = value.Length();
        if (!float.IsFinite(len) || len < deadZone) { stick = Vector2.Zero; return; }
        // Past the dead zone the stick ramps from 0 to full, so a light push is a slow walk.
        float k = MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        stick = value / len * k;
    }
}
