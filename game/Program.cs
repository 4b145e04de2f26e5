using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.InteropServices;
using Mox.Engine;
using Mox.Engine.Headless;
using Mox.Engine.Desktop;
using Mox.Engine.Hosting;
using Mox.Engine.Platform.Url;
using Tarsiel.Game.Replays;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game;

/// <summary>Finds and runs the game's modules.</summary>
public static class GameModules
{
    /// <summary>
    /// The game's modules, listed by hand so a start does not scan the assembly's types (a test checks the list
    /// against such a scan, so a new module cannot be left out).
    /// </summary>
    static IGameModule[] Listed() =>
    [
        new Run.FrenzyModule(), new Services.Notify.NotifyModule(), new Services.PacingModule(), new Services.ServicesModule(),
        new Content.Sounds.SoundsModule(), new Content.Models.ModelGalleryModule(), new Bot.BotModule(), new ReplayModule(),
        new Demo.DemoModule(), new StateModule(), new Run.Hud.HudModule(), new Run.RunModule(), new Screens.BackKeyModule(),
        new Screens.Gallery.GalleryModule(), new Screens.Meta.Tree.TreeModule(), new Screens.Meta.Update.UpdateModule(),
        new Screens.Meta.Upgrades.UpgradesModule(), new Screens.Meta.Menu.MetaModule(), new Screens.Meta.Rank.RankModule(),
        new Screens.Meta.Quests.QuestsModule(), new Screens.Meta.Shop.ShopModule(), new Screens.SdkShowcase.ShowcaseModule(),
        new Screens.Run.RunScreensModule(),
        new Screens.MenuFocusModule(),
    ];

    /// <summary>This game's modules, in start-up order.</summary>
    public static IReadOnlyList<IGameModule> Discover() => Sorted(new List<IGameModule>(Listed()));

    /// <summary>Every module class found in <paramref name="assembly"/>, in start-up order (the check of the list above).</summary>
    [RequiresUnreferencedCode("Finds module classes by scanning the assembly's types, which a trimmed build does not keep.")]
    public static IReadOnlyList<IGameModule> Discover(Assembly assembly)
    {
        var found = new List<IGameModule>();
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || t.IsInterface || !typeof(IGameModule).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) == null) continue;
            found.Add((IGameModule)Activator.CreateInstance(t, nonPublic: true)!);
        }
        return Sorted(found);
    }

    static List<IGameModule> Sorted(List<IGameModule> found)
    {
        found.Sort(static (a, b) =>
        {
            int c = a.order.CompareTo(b.order);
            return c != 0 ? c : string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName);
        });
        return found;
    }

    public static void RegisterAll(GameStartup startup)
    {
        foreach (var m in Discover()) m.Register(startup);
    }

    static IReadOnlyList<GameFlag>? _allFlags;

    /// <summary>Every flag of the game: the engine's first, then the modules' by name.</summary>
    public static IReadOnlyList<GameFlag> AllFlags => _allFlags ??= Cli.Collect(Discover());

    /// <summary>Parses the arguments against every flag; on a bad command line answers false with a message for the user.</summary>
    public static bool TryParse(string[] args, out GameOptions options, out string error) =>
        TryParse(args, Environment.GetEnvironmentVariable, out options, out error);

    /// <summary>As <see cref="TryParse(string[], out GameOptions, out string)"/>, reading the environment through <paramref name="env"/>.</summary>
    public static bool TryParse(string[] args, Func<string, string?> env, out GameOptions options, out string error) =>
        Cli.TryParse(args, env, AllFlags, out options, out error);

    /// <summary>The text of <c>--help</c>: the usage and every flag with its description.</summary>
    public static string Usage => Cli.UsageFor(AllFlags);
}

public static class Program
{
    /// <summary>Frames a headless run plays when no --frames is given.</summary>
    public const int DefaultHeadlessFrames = 600;
    /// <summary>The finished UI font atlas in the data folder, kept for the next start of the same build.</summary>
    public const string FontCacheFile = "font_atlas.cache";

    /// <summary>The game's version ("1.0.0"), set once for the whole solution in Directory.Build.props.</summary>
    public static string Version => Mox.Engine.Platform.DesktopDeviceInfo.VersionOf(typeof(Program).Assembly);

    /// <summary>The log of the last session, in the state folder.</summary>
    public const string LogFile = "tarsiel.log";
    /// <summary>What earlier versions kept in the data folder that now lives in the cache or the state folder.</summary>
    static readonly string[] CacheFiles = [FontCacheFile, Mox.Sdk.Widgets.Pictures.MoxPictureFiles.CacheFolder];
    static readonly string[] StateFiles = [LogFile];

    /// <summary>The log's first line: the version, the operating system and the window library.</summary>
    internal static string StartLine(GameOptions options) =>
        $"{Cli.ProgramName} {Version} on {SystemName()}, {(options.headless ? "headless (no window)" : "window through " + WindowBackend.LibraryName)}";

    /// <summary>The system's own name for itself ("Debian GNU/Linux 12 (bookworm)"), with its kernel and processor.</summary>
    static string SystemName()
    {
        string arch = RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();
        string kernel = OperatingSystem.IsLinux() ? $"Linux {Environment.OSVersion.Version}, " : "";
        return $"{RuntimeInformation.OSDescription} ({kernel}{arch})";
    }

    public static int Main(string[] args) => Start(args, Console.Out, Console.Error);

    /// <summary>Starts the game; a bad command line exits 2 with the usage on <paramref name="error"/>, --help prints it.</summary>
    internal static int Start(string[] args, TextWriter output, TextWriter error)
    {
        StartupMarks.Begin();
        // Read and checked on a worker while the command line is parsed and the window opens.
        State.GameBalance.PreloadShipped();
        if (!GameModules.TryParse(args, out var options, out var problem))
        {
            foreach (var line in problem.Split('\n')) error.WriteLine($"{Cli.ProgramName}: {line}");
            error.WriteLine();
            error.Write(GameModules.Usage);
            return 2;
        }
        StartupMarks.Phase("command line");
        if (options.help)
        {
            output.Write(GameModules.Usage);
            return 0;
        }
        if (options.version)
        {
            output.WriteLine($"{Cli.ProgramName} {Version}");
            return 0;
        }
        if (options.writeIcons != null) return WriteIcons(options.writeIcons, output, error);
        return Run(options, args, error);
    }

    // The developer views (demo, screen and model galleries) open on scenes of their own, not on the boot screen.
    static bool OpensOnBoot(GameOptions o) =>
        !o.Has("demo") && !o.Has("demo-open") && o.Value("screen") == null && o.Value("gallery") == null;

    static int Run(GameOptions options, string[] args, TextWriter error)
    {
        if (!ReplaySession.TryBegin(args, options, out var session, out var replayError))
        {
            error.WriteLine($"{Cli.ProgramName}: {replayError}");
            return 2;
        }
        if (session != null) options = session.options;
        List<string> notes;
        try
        {
            DataPaths.root = options.dataDir;
            DataPaths.cacheRoot = options.cacheDir;
            DataPaths.stateRoot = options.stateDir;
            notes = DataPaths.EnsureFolders();
            notes.AddRange(DataPaths.MoveEarlierFiles(CacheFiles, StateFiles));
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Tarsiel: cannot create the data folder {options.dataDir}: {e.Message}");
            return 1;
        }
        Log.OpenFile(DataPaths.StateFile(LogFile));
        Log.Info(StartLine(options));
        Log.Info(options.oneFolder
            ? $"data, cache and log in {options.dataDir}"
            : $"data in {DataPaths.root}, cache in {DataPaths.cacheRoot}, log in {DataPaths.stateRoot}");
        foreach (var line in notes) Log.Info(line);
        KeyValueStore.Load();
        if (options.seed is int seed) Rand.Source = new SeededRandom(seed);
        // Without a window the game reads a clock that moves with the frames, so a seeded run repeats exactly.
        var machineClock = Clock.Source;
        if (session != null) Clock.Source = session.clock;
        else if (options.headless) Clock.Source = new SimulatedClock(Cli.StartOfClock(options));
        if (options.headless && options.screenshot != null) Log.Warn("--screenshot needs the window; ignored with --headless");
        StartupMarks.Phase("data folder");

        IBackend backend;
        if (options.headless) backend = new HeadlessBackend();
        else
        {
            try
            {
                var windowOptions = session?.windowOptions ?? new WindowOptions();
                windowOptions.fontCachePath = DataPaths.CacheFile(FontCacheFile);
                windowOptions.iconFiles ??= Array.ConvertAll(Content.Images.AppIcon.Sizes,
                    size => Path.Combine(Content.Images.AppIcon.ShippedFolder, Content.Images.AppIcon.FileName(size)));
                // Most starts open on the boot screen: its glyphs are made while the window opens.
                windowOptions.firstScreenText = State.SceneStart.BootText;
                if (OpensOnBoot(options))
                {
                    // The window opens on the boot screen's backdrop while the scene behind it is built.
                    windowOptions.firstBackdropTop = State.SceneStart.BackdropTop;
                    windowOptions.firstBackdropBottom = State.SceneStart.BackdropBottom;
                    windowOptions.backdropShown = StartupMarks.BackdropShown;
                }
                backend = new WindowBackend(windowOptions);
            }
            catch (BackendUnavailableException e)
            {
                Log.Error($"{e.Message}. Run with --headless to play without a window.");
                Log.CloseFile();
                return 1;
            }
        }

        // A player's window opens links in the browser; automated runs and replays only log them.
        if (!options.headless && !options.Has("bot") && session?.replaying != true) UrlPlatform.opener = new DesktopUrlOpener();
        if (session != null) backend = session.Wrap(backend);
        StartupMarks.Phase("window");

        using var signals = QuitOnSignals();
        int exit = 0;
        try
        {
            EngineLoop.Init(backend);
            // Nothing is shown or heard headless: pictures and sounds are made only where something reads them.
            if (options.headless) IdleWork.warmUp = false;
            var startup = new GameStartup(options, backend);
            GameModules.RegisterAll(startup);
            if (startup.LateProblem() is string problem)
            {
                error.WriteLine($"{Cli.ProgramName}: {problem}");
                error.WriteLine();
                error.Write(GameModules.Usage);
                return 2;
            }
            StartupMarks.Phase("modules");
            session?.Started();
            if (!SceneManager.Has(startup.startScene))
                throw new InvalidOperationException($"no scene named '{startup.startScene}' was registered");
            // The boot screen's first frame needs only its own glyphs; the rest of the font follows behind the loading bar.
            if (backend is WindowBackend window)
                window.PrepareFont(startup.startScene == State.GameScenes.Boot ? State.SceneStart.BootText : null);
            StartupMarks.Phase("font");
            SceneManager.LoadScene(startup.startScene);
            StartupMarks.Phase("scene");
            StartupMarks.Install();
            if (!options.headless) StartupSettle.Install();
            int frames = options.frames ?? (options.headless ? DefaultHeadlessFrames : 0);
            EngineLoop.Run(frames);
            exit = startup.exitCode;
            if (options.screenshot != null && !options.headless)
            {
                if (backend.SaveScreenshot(options.screenshot)) Log.Info($"screenshot written to {options.screenshot}");
                else { Log.Error($"screenshot {options.screenshot} could not be written"); exit = 1; }
            }
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an error: {e}");
            exit = 1;
        }
        finally
        {
            try { EngineLoop.Shutdown(); }
            catch (Exception e) { Log.Error($"shutdown failed: {e.Message}"); exit = 1; }
            if (session != null) exit = session.Finish(exit);
            Log.Info("Tarsiel stopped");
            Log.CloseFile();
            Clock.Source = machineClock;
        }
        return exit;
    }

    static int WriteIcons(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            foreach (var path in Content.Images.AppIcon.WriteAll(folder)) output.WriteLine(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{Cli.ProgramName}: cannot write the icons into {folder}: {e.Message}");
            return 1;
        }
    }

    /// <summary>Ctrl+C, SIGTERM and a closed terminal end the loop after the current frame, so quit hooks still run.</summary>
    static IDisposable QuitOnSignals()
    {
        var regs = new List<PosixSignalRegistration>();
        int count = 0;
        void OnSignal(PosixSignalContext ctx)
        {
            // A second signal while the loop is still winding down falls through to the default: exit now.
            if (Interlocked.Increment(ref count) > 1) return;
            ctx.Cancel = true;
            EngineLoop.Quit();
        }
        foreach (var s in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { regs.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(regs);
    }

    sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose() { foreach (var r in regs) r.Dispose(); }
    }
}
