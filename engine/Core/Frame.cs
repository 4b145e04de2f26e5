namespace Mox.Engine;

/// <summary>
/// What drives an engine's frames: a clock, the window's focus and its close button. The loop's full backend
/// (<c>IBackend</c>) adds drawing and sound to it.
/// </summary>
public interface IFrameSource
{
    /// <summary>Waits for the next frame and reports the raw time step in seconds; reads the frame's input.</summary>
    float BeginFrame();
    /// <summary>Presents the frame.</summary>
    void EndFrame();
    /// <summary>The user asked to close the window.</summary>
    bool quitRequested { get; }
    /// <summary>Whether the window has the focus; losing it is the app's pause.</summary>
    bool focused { get; }
    /// <summary>Releases the window, the audio device and what they hold.</summary>
    void Shutdown();
}

/// <summary>The frame being run, and the phases' steps run over the module list.</summary>
internal static class Frame
{
    internal sealed class State { public bool InFrame; }

    static State S => Engine.current.Get<State>();

    /// <summary>A frame is being run (between its first phase and its end).</summary>
    internal static bool InFrame { get => S.InFrame; set => S.InFrame = value; }

    /// <summary>Runs every step of a phase in module order, each inside one allocation probe.</summary>
    internal static void Run(FramePhase phase)
    {
        var hooks = Engine.modules.Hooks(phase);
        for (int i = 0; i < hooks.Length; i++)
        {
            long t = AllocTrace.Begin();
            hooks[i].run();
            AllocTrace.End(t, null, hooks[i].name);
        }
    }
}
