namespace Mox.Engine;

/// <summary>
/// What a frame needs from the outside world: a clock, input (fills <see cref="Input"/> and <see cref="Screen"/> as a frame begins), drawing and sound.
/// The desktop window and the headless runner implement it.
/// </summary>
public interface IBackend : IFrameSource
{
    /// <summary>Draws the world through the main camera, then every UI canvas in sorting order.</summary>
    void Render();
    /// <summary>The sound device of this backend (a silent one without audio).</summary>
    IAudioDevice audio { get; }
    /// <summary>Writes the last rendered frame as a PNG; false where there is nothing to capture.</summary>
    bool SaveScreenshot(string path);
    /// <summary>Draws the world through the camera into the target and hands the pixels to it; false with a reason where it cannot.</summary>
    bool RenderCamera(Camera camera, RenderTexture target, out string reason);
}

/// <summary>The backend the current engine's frames run on (the loop sets it; cameras draw through it).</summary>
internal static class Backends
{
    internal sealed class State { public IBackend? current; }

    static State S => Engine.current.Get<State>();

    /// <summary>Null before the loop is started on a backend.</summary>
    internal static IBackend? current { get => S.current; set => S.current = value; }
}

