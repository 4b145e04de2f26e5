using System.Globalization;
using Mox.Engine.Hosting;
using Mox.Sdk.Services;
using Mox.Sdk.UI;
using Mox.Engine;
using TypeNotify = Mox.Sdk.UI.MoxNotifyController.TypeNotify;

namespace Tarsiel.Game.Services;

/// <summary>
/// F12 saves the picture on screen as a PNG in the user's pictures folder (<see cref="FileHelper.PicturesFolder"/>)
/// and says where with a toast. Lives for the whole game in the window build.
/// </summary>
public sealed class ScreenshotKey : Behaviour
{
    public const string TOAST_SAVED = "Screenshot saved to ";
    public const string TOAST_FAILED = "The screenshot could not be saved";

    /// <summary>The environment it reads (tests give their own).</summary>
    public static Func<string, string?> env { get; internal set; } = Environment.GetEnvironmentVariable;
    /// <summary>Writes the picture; the backend's by default.</summary>
    public static Func<string, bool> save { get; internal set; } = static path => EngineLoop.backend?.SaveScreenshot(path) ?? false;
    /// <summary>Where the toast goes.</summary>
    public static Action<string, TypeNotify> toast { get; internal set; } = static (text, kind) => MoxNotifyController.Instance?.AddNotify(text, kind);
    /// <summary>The folder the pictures go to: the program's one pictures folder.</summary>
    public static Func<string> picturesFolder { get; internal set; } = FileHelper.PicturesFolder;
    /// <summary>The clock of the file names.</summary>
    public static Func<DateTime> now { get; internal set; } = static () => DateTime.Now;

    public static ScreenshotKey Install()
    {
        var existing = GameObject.FindObjectOfType<ScreenshotKey>(true);
        if (existing != null) return existing;
        var go = new GameObject("ScreenshotKey");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<ScreenshotKey>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F12)) Take();
    }

    /// <summary>Saves one screenshot now; answers its path, or null when it could not be written.</summary>
    public static string? Take()
    {
        string? path = null;
        try
        {
            string dir = picturesFolder();
            Directory.CreateDirectory(dir);
            path = FreeName(dir, now());
            if (save(path))
            {
                Log.Info($"screenshot saved to {path}");
                toast(TOAST_SAVED + Shown(path), TypeNotify.Success);
                return path;
            }
        }
        catch (Exception e) { Log.Warn($"screenshot not saved: {e.Message}"); }
        toast(TOAST_FAILED, TypeNotify.Error);
        return null;
    }

    /// <summary>"Tarsiel 2026-12-25 14-05-30.png", with " (2)" and up when that name is taken.</summary>
    public static string FreeName(string dir, DateTime at)
    {
        string stem = "Tarsiel " + at.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dir, stem + ".png");
        for (int n = 2; File.Exists(path) && n < 1000; n++) path = Path.Combine(dir, $"{stem} ({n}).png");
        return path;
    }

    /// <summary>The path with the home folder written as ~.</summary>
    static string Shown(string path)
    {
        string home = env("HOME") ?? "";
        return home.Length > 1 && path.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    static ScreenshotKey() => global::Mox.Engine.Engine.ResetWithEachEngine(ResetStatics);
    public static void ResetStatics()
    {
        env = Environment.GetEnvironmentVariable;
        save = static path => EngineLoop.backend?.SaveScreenshot(path) ?? false;
        toast = static (text, kind) => MoxNotifyController.Instance?.AddNotify(text, kind);
        now = static () => DateTime.Now;
        picturesFolder = FileHelper.PicturesFolder;
    }
}
