namespace Mox.Engine;

/// <summary>Settings of the application as a whole that the backend applies.</summary>
public static class Application
{
    /// <summary>
    /// The frame cap the game asks for, in frames per second; 0 leaves the backend's own. The window follows it
    /// (a window opened unthrottled, for benchmarks, stays so); the headless backend steps fixed frames anyway.
    /// </summary>
    public static int targetFrameRate { get => Engine.current.Get<State>().targetFrameRate; set => Engine.current.Get<State>().targetFrameRate = value; }

    internal sealed class State { public int targetFrameRate; }
}
