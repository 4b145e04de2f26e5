using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game.State;

namespace Tarsiel.Game;

/// <summary>
/// Hands the start's garbage back to the system once, in the window: the arena's loading leaves tens of megabytes of
/// dead arrays on the large-object heap, which only a full collection frees and which the runtime otherwise keeps
/// committed. Once the arena has been drawn and the work queued for idle frames is done, one compacting collection
/// that returns the freed memory runs between two frames of the menu (one frame about 10 ms longer).
/// </summary>
public static class StartupSettle
{
    /// <summary>The log line's start, with the pause and the resident memory before and after.</summary>
    public const string Settled = "startup: memory settled";
    /// <summary>Frames of the gameplay scene drawn before the collection may run (its first uploads done).</summary>
    public const int FramesAfterArena = 3;
    /// <summary>Frames of the gameplay scene after which it runs even if idle work is still queued.</summary>
    public const int LatestFrame = 90;

    static int _framesInGameplay;
    static string _sceneOfNextFrame = "";
    static bool _installed;

    /// <summary>Watches the frames for the moment to collect; call once the first scene is loaded.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        _framesInGameplay = 0;
        _sceneOfNextFrame = SceneManager.activeSceneName;
        EngineLoop.frameEnded += OnFrameEnded;
    }

    static void OnFrameEnded()
    {
        string drawn = _sceneOfNextFrame;
        _sceneOfNextFrame = SceneManager.activeSceneName;
        if (drawn != GameScenes.GamePlay) return;
        _framesInGameplay++;
        if (_framesInGameplay < FramesAfterArena || (IdleWork.Pending > 0 && _framesInGameplay < LatestFrame)) return;
        EngineLoop.frameEnded -= OnFrameEnded;
        _installed = false;
        Log.Info(Collect());
    }

    /// <summary>
    /// Returns the C heap's free pages to the system: the start's native copies (decoded pictures, mesh data handed to
    /// the GPU, the window's own set-up) are freed by then, but the C allocator keeps their pages. Only where the C
    /// library has the call (glibc); elsewhere nothing happens.
    /// </summary>
    static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int malloc_trim(nuint pad);

    /// <summary>Runs the collection now and describes it: "startup: memory settled in 12 ms: resident 250 → 210 MB".</summary>
    public static string Collect()
    {
        long before = Environment.WorkingSet;
        long start = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: compacts every generation, the large objects too, and decommits what it freed.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return $"{Settled} in {ms:F0} ms: resident {before >> 20} → {Environment.WorkingSet >> 20} MB, "
            + $"managed {GC.GetTotalMemory(false) >> 20} MB";
    }
}
