using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>
/// A bare raylib window with nothing of the engine in it: opened with the game window's flags and size, one
/// cleared frame presented. The start-up benchmark times it as the yardstick of the game's first frame.
/// </summary>
public static class BareWindow
{
    /// <summary>Opens the window, presents <paramref name="frames"/> cleared frames (calling back after the first) and closes it.</summary>
    public static bool Run(int frames, Action firstPresented)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return false;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(540, 960, "bare");
        if (!RL.IsWindowReady()) return false;
        for (int i = 0; i < Math.Max(1, frames); i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(89, 158, 107, 255));
            RL.EndDrawing();
            if (i == 0) firstPresented();
        }
        RL.CloseWindow();
        return true;
    }
}
