using System.Diagnostics;
using Mox.Engine;
using Mox.Engine.Hosting;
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

    public const string Phases = "startup: phases";
    public const string Memory = "startup: memory";

    static readonly Stopwatch _sinceMain = new();
    static bool _first, _gameplay, _backdrop;
    static int _framesInGameplay;
    /// <summary>Frames of the gameplay scene (the menu over the arena) before its memory is logged.</summary>
    public const int MenuMemoryFrames = 120;
    static string _sceneOfNextFrame = "";
    static readonly List<(string name, double endMs)> _phases = new();

    /// <summary>Starts the clock; called first thing in Main.</summary>
    public static void Begin()
    {
        _backdrop = false;
        _phases.Clear();
        _sinceMain.Restart();
    }

    /// <summary>Notes that the start-up step <paramref name="name"/> ended now; the steps are logged with the first frame.</summary>
    public static void Phase(string name) => _phases.Add((name, _sinceMain.Elapsed.TotalMilliseconds));

    /// <summary>"cli 48, window 190, …": each step's own milliseconds, in the order they ran.</summary>
    public static string DescribePhases()
    {
        var sb = new System.Text.StringBuilder();
        double from = 0;
        foreach (var (name, end) in _phases)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(name).Append(' ').Append((end - from).ToString("F0", System.Globalization.CultureInfo.InvariantCulture));
            from = end;
        }
        return sb.ToString();
    }

    /// <summary>"resident 151 MB, managed 38 MB (heap 30 MB after the last collection, 22 MB of it large objects)": the
    /// process's resident memory, the bytes on the runtime's heap (objects not yet collected included), and the heap
    /// the last collection left, with the large-object heap's part (which only a full collection empties).</summary>
    public static string DescribeMemory()
    {
        var gc = GC.GetGCMemoryInfo();
        long live = gc.HeapSizeBytes - gc.FragmentedBytes;
        var large = gc.GenerationInfo.Length > 3 ? gc.GenerationInfo[3] : default;
        return $"resident {Environment.WorkingSet >> 20} MB, managed {GC.GetTotalMemory(false) >> 20} MB "
            + $"(heap {live >> 20} MB after the last collection, {(large.SizeAfterBytes - large.FragmentationAfterBytes) >> 20} MB of it large objects)";
    }

    /// <summary>
    /// The boot screen's backdrop is on screen, shown by the window as it opens: the first presented frame. The
    /// boot screen itself follows with the first frame of the loop.
    /// </summary>
    public static void BackdropShown()
    {
        if (_backdrop) return;
        _backdrop = true;
        Phase("backdrop");
        Log.Info($"{FirstFrame} after {_sinceMain.Elapsed.TotalMilliseconds:F0} ms (the boot screen's backdrop)");
    }

    /// <summary>Watches the frames from now on; call once the first scene is loaded.</summary>
    public static void Install()
    {
        _first = _gameplay = false;
        _framesInGameplay = 0;
        _sceneOfNextFrame = SceneManager.activeSceneName;
        EngineLoop.frameEnded += OnFrameEnded;
    }

    static void OnFrameEnded()
    {
        if (!_first)
        {
            _first = true;
            Phase("first frame");
            Log.Info(_backdrop
                ? $"startup: first scene frame presented after {_sinceMain.Elapsed.TotalMilliseconds:F0} ms"
                : $"{FirstFrame} after {_sinceMain.Elapsed.TotalMilliseconds:F0} ms");
            Log.Info($"{Phases} (ms): {DescribePhases()}");
            Log.Info($"{Memory} after the first frame: {DescribeMemory()}");
        }
        // A scene loaded at the end of a frame is first drawn by the next one.
        string drawn = _sceneOfNextFrame;
        _sceneOfNextFrame = SceneManager.activeSceneName;
        if (!_gameplay && drawn == GameScenes.GamePlay)
        {
            _gameplay = true;
            Log.Info($"{FirstGameplayFrame} after {_sinceMain.Elapsed.TotalMilliseconds:F0} ms");
        }
        // The menu over the loaded arena, once its first uploads and the start's garbage have settled.
        if (_gameplay && ++_framesInGameplay == MenuMemoryFrames)
            Log.Info($"{Memory} on the menu ({MenuMemoryFrames} frames after the arena loaded): {DescribeMemory()}");
        if (_first && _framesInGameplay >= MenuMemoryFrames) EngineLoop.frameEnded -= OnFrameEnded;
    }
}
