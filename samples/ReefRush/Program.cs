/*
 * Starts the game from the command line and turns the outcome into an exit code: 0 for a normal
 * run or help, 1 for a failure while starting, running or saving the screenshot, 2 for bad
 * arguments. Main parses the arguments into Options, prepares the data folder, log and stored
 * settings, and picks a headless or window backend. It then starts the engine, registers content
 * and scene, and runs the loop. Options also goes to the scene builder, since Main itself does not
 * act on autoplay or backend.
 */
using System.Globalization;
using Mox.Engine;
using Mox.Engine.Desktop;
using Mox.Engine.Headless;
using Mox.Engine.Hosting;

namespace ReefRush;

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    public bool headless, autoplay, help;
    /// <summary>Frames to play; 0 runs until the window closes (a headless run defaults to 600).</summary>
    public int frames;
    public string? screenshot, dataDir, backend;

    public const string Usage = """
        Reef Rush: a little fish in a big reef. Eat the smaller fish, flee the bigger ones.
          ReefRush [--headless] [--frames N] [--screenshot FILE] [--data-dir DIR] [--backend URL] [--autoplay]
            --headless         play without a window (fixed time steps, silent); implies --autoplay
            --frames N         stop after N frames
            --screenshot FILE  after the last frame, save the window as a PNG
            --data-dir DIR     keep the settings and downloaded bundles in DIR
                               (default $XDG_DATA_HOME/quillfen/reefrush or ~/.local/share/quillfen/reefrush)
            --backend URL      the content server for today's reef event (https://, or http:// on loopback);
                               a headless run then keeps real time, so the answers arrive
            --autoplay         a pilot steers the fish and starts rounds by itself
        """;

    /// <summary>Reads the arguments; null and a message for the user when they make no sense.</summary>
    public static Options? Parse(string[] args, out string? problem)
    {
        var o = new Options();
        string? error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop past it. Another option in its place
            // counts as missing, so --frames --headless is an error, whereas -5 is taken as a
            // value.
            string? Value(string missing)
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                error = missing;
                return null;
            }
            switch (a)
            {
                case "--headless": o.headless = o.autoplay = true; break;
                case "--autoplay": o.autoplay = true; break;
                case "--help" or "-h": o.help = true; break;
                case "--frames":
                    var n = Value("--frames needs a whole number of at least 1");
                    // NumberStyles.None admits digits only, so -5, +5 and 1.5 are refused, as is a
                    // number too large for an int. 0 is refused too, because in frames it means no
                    // limit.
                    if (n != null && (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out o.frames) || o.frames < 1))
                        error = "--frames needs a whole number of at least 1";
                    break;
                case "--screenshot": o.screenshot = Value("--screenshot needs a file name"); break;
                case "--data-dir": o.dataDir = Value("--data-dir needs a folder"); break;
                case "--backend": o.backend = Value("--backend needs an address"); break;
                default: error = $"unknown argument '{a}'"; break;
            }
            // Stops at the first mistake, so the message names that one.
            if (error != null) break;
        }
        problem = error;
        if (error != null) return null;
        // Done after the loop so that the order of arguments does not matter: --frames 50
        // --headless still plays 50.
        if (o.headless && o.frames == 0) o.frames = 600;
        return o;
    }

    /// <summary>The platform's data folder for this game.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty or relative XDG_DATA_HOME is ignored, so the folder does not depend on the
        // working directory. DoNotVerify gives the home path even if that folder does not exist,
        // where the default option would give an empty string.
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), ".local", "share");
        return Path.Combine(baseDir, "quillfen", "reefrush");
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var problem);
        if (options == null)
        {
            Console.Error.WriteLine($"ReefRush: {problem}\n\n{Options.Usage}");
            return 2;
        }
        if (options.help) { Console.Write(Options.Usage); return 0; }

        // The root must be set and its folder made first, because the log is opened inside it.
        DataPaths.root = options.dataDir ?? Options.DefaultDataDir();
        DataPaths.EnsureRoot();
        Log.OpenFile(DataPaths.Combine("reefrush.log"));
        KeyValueStore.Load();

        IBackend backend;
        if (options.headless) backend = new HeadlessBackend();
        else
        {
            try { backend = new WindowBackend(new WindowOptions { title = "Reef Rush", fontCachePath = DataPaths.Combine("font_atlas.cache") }); }
            catch (BackendUnavailableException e)
            {
                Log.Error($"{e.Message}. Run with --headless to play without a window.");
                // Closed by hand, since this return comes before the try whose finally closes the
                // log.
                Log.CloseFile();
                return 1;
            }
        }

        int exit = 0;
        try
        {
            EngineLoop.Init(backend);
            ReefContent.Register();
            SceneManager.Register(ReefScene.Name, () => ReefScene.Build(options));
            if (backend is WindowBackend window) window.PrepareFont(null);
            SceneManager.LoadScene(ReefScene.Name);
            EngineLoop.Run(options.frames);
            // Taken after the last frame but before Shutdown, while the backend is still up; a
            // headless run skips it. A failed save sets the exit code and still lets the closing
            // log line be written.
            if (options.screenshot != null && !options.headless)
            {
                if (backend.SaveScreenshot(options.screenshot)) Log.Info($"screenshot written to {options.screenshot}");
                else { Log.Error($"screenshot {options.screenshot} could not be written"); exit = 1; }
            }
            Log.Info($"Reef Rush stopped after {Time.frameCount} frames; best score {ReefRound.BestScore}");
        }
        catch (Exception e)
        {
            Log.Error($"Reef Rush stopped on an error: {e}");
            exit = 1;
        }
        finally
        {
            // Runs after a normal end and after an error alike. The log closes last, so messages
            // logged during the shutdown can still reach it.
            EngineLoop.Shutdown();
            Log.CloseFile();
        }
        return exit;
    }
}
