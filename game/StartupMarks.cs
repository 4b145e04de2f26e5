using System.Diagnostics;
using Tarsiel.Engine;
using Tarsiel.Game.State;

namespace Tarsiel.Game;

/// <summary>
/// Logs how long the start took: the first presented frame and the first frame of the gameplay scene, in
/// milliseconds since <c>Main</c> began. The start-up benchmark reads these lines.
/// </summary>
public static class StartupMarks
{
    public const string FirstFrame = "startup: first frame presented";
    public const string FirstGameplayFrame = "startup: first gameplay frame";

    static readonly Stopwatch _sinceMain = new();
    static bool _first, _gameplay;
    static string _sceneOfNextFrame = "";

    /// <summary>Starts the clock; called first thing in Main.</summary>
    public static void Begin() => _sinceMain.Restart();

    /// <summary>Watches the frames from now on; call once the first scene is loaded.</summary>
    public static void Install()
    {
        _first = _gameplay = false;
        _sceneOfNextFrame = SceneManager.activeSceneName;
        EngineLoop.frameEnded += OnFrameEnded;
    }

    static void OnFrameEnded()
    {
        if (!_first)
        {
            _first = true;
            Log.Info($"{FirstFrame} after {_sinceMain.Elapsed.TotalMilliseconds:F0} ms");
        }
        // A scene loaded at the end of a frame is first drawn by the next one.
        string drawn = _sceneOfNextFrame;
        _sceneOfNextFrame = SceneManager.activeSceneName;
        if (!_gameplay && drawn == GameScenes.GamePlay)
        {
            _gameplay = true;
            Log.Info($"{FirstGameplayFrame} after {_sinceMain.Elapsed.TotalMilliseconds:F0} ms");
        }
        if (_first && _gameplay) EngineLoop.frameEnded -= OnFrameEnded;
    }
}
