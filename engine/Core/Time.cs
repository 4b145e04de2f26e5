namespace Tarsiel.Engine;

/// <summary>Frame clock: scaled and unscaled steps, global time scale, frame count.</summary>
public static class Time
{
    /// <summary>Longest frame step accepted; a longer gap (a minimised window) is clamped to it.</summary>
    public const float MaxDeltaTime = 0.1f;

    public static float timeScale = 1f;
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static int frameCount { get; private set; }
    /// <summary>The machine's time since start-up, for diagnostics only: game rules read <see cref="Clock"/> or the frame times.</summary>
    public static double realtimeSinceStartup => _clock.Elapsed.TotalSeconds;

    static readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    internal static void Advance(float rawDelta)
    {
        if (rawDelta < 0) rawDelta = 0;
        if (rawDelta > MaxDeltaTime) rawDelta = MaxDeltaTime;
        unscaledDeltaTime = rawDelta;
        deltaTime = rawDelta * (timeScale < 0 ? 0 : timeScale);
        time += deltaTime;
        unscaledTime += rawDelta;
        frameCount++;
    }

    internal static void Reset()
    {
        timeScale = 1f; deltaTime = 0; unscaledDeltaTime = 0; time = 0; unscaledTime = 0; frameCount = 0;
    }
}
