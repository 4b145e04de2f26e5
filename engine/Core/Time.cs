namespace Mox.Engine;

/// <summary>Frame clock: scaled and unscaled steps, global time scale, frame count.</summary>
public static class Time
{
    /// <summary>Longest frame step accepted; a longer gap (a minimised window) is clamped to it.</summary>
    public const float MaxDeltaTime = 0.1f;

    internal sealed class State
    {
        public float timeScale = 1f, deltaTime, unscaledDeltaTime, time, unscaledTime;
        public int frameCount;
    }

    static State S => Engine.current.Get<State>();

    /// <summary>The speed of game time: 1 normal, 0 stopped (a paused run).</summary>
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    /// <summary>Seconds of game time this frame took (the real step times the time scale).</summary>
    public static float deltaTime => S.deltaTime;
    /// <summary>Seconds of real time this frame took.</summary>
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    /// <summary>Seconds of game time since the engine started.</summary>
    public static float time => S.time;
    /// <summary>Seconds of real time since the engine started.</summary>
    public static float unscaledTime => S.unscaledTime;
    /// <summary>Frames run since the engine started.</summary>
    public static int frameCount => S.frameCount;
    /// <summary>The machine's time since start-up, for diagnostics only: game rules read <see cref="Clock"/> or the frame times.</summary>
    public static double realtimeSinceStartup => _clock.Elapsed.TotalSeconds;

    static readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    internal static void Advance(float rawDelta)
    {
        if (rawDelta < 0) rawDelta = 0;
        if (rawDelta > MaxDeltaTime) rawDelta = MaxDeltaTime;
        var s = S;
        s.unscaledDeltaTime = rawDelta;
        s.deltaTime = rawDelta * (s.timeScale < 0 ? 0 : s.timeScale);
        s.time += s.deltaTime;
        s.unscaledTime += rawDelta;
        s.frameCount++;
    }
}
