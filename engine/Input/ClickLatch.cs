namespace Mox.Engine;

/// <summary>
/// Turns one button's polled state plus the presses seen since the last frame into the held state a frame
/// reports. A click pressed and released between two frames is invisible to polling; with the press latched it
/// reads as held for one frame and released the next, so click handlers see exactly one down and one up. A fresh
/// press that lands while the button already reads held (a quick second click) first reports a release, then the
/// press on the frame after.
/// </summary>
public struct ClickLatch
{
    bool _last, _latched, _owed;

    /// <summary>The held state of this frame.</summary>
    /// <param name="down">The button's polled state now.</param>
    /// <param name="pressed">A press arrived since the last frame (it may have been released again).</param>
    public bool Step(bool down, bool pressed)
    {
        bool held;
        if (_last && (pressed || _latched))
        {
            held = false;       // the release of a latched click, or of the click before a fresh press
            _owed = pressed;
            _latched = false;
        }
        else
        {
            held = down || pressed || _owed;
            _latched = held && !down;
            _owed = false;
        }
        _last = held;
        return held;
    }

    /// <summary>Forgets the latched state (a focus change).</summary>
    public void Reset() => this = default;
}
