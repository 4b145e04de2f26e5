using Mox.Engine;

namespace Tarsiel.Game.Startup;

/// <summary>
/// A part of the game that registers its scenes and content before the first scene loads. Each is listed in
/// the game's module list (<c>GameModules</c>, at the game's root) and run at start-up, in ascending <see cref="order"/>, then by type name. Declare your command-line flags in <see cref="flags"/> (they
/// appear in --help, and the command line is checked against them before anything starts) and read them in
/// <see cref="Register"/> (<see cref="GameOptions.Has"/>/<see cref="GameOptions.Value"/>).
/// </summary>
public interface IGameModule
{
    int order { get; }
    /// <summary>The flags this module reads; another module may read them too.</summary>
    IReadOnlyList<GameFlag> flags => [];
    void Register(GameStartup startup);
}

/// <summary>What modules see at start-up: the options, the backend and the scene to load first.</summary>
public sealed class GameStartup
{
    public readonly GameOptions options;
    public readonly IBackend backend;
    /// <summary>The scene loaded once every module has registered; a later module may replace it.</summary>
    public string startScene = "Demo";
    /// <summary>The process's exit code once the frames have run; a module that could not start the game sets 1.</summary>
    public int exitCode;

    public GameStartup(GameOptions options, IBackend backend) { this.options = options; this.backend = backend; }

    public void AddScene(string name, Action build) => SceneManager.Register(name, build);

    internal readonly List<Func<string?>> lateChecks = new();

    /// <summary>
    /// A check of the command line that needs every module registered (the layer keys, say): it answers the
    /// problem for the user, or null. A problem stops the start as a bad command line does (exit 2 with the usage).
    /// </summary>
    public void CheckOnceRegistered(Func<string?> check) => lateChecks.Add(check);

    /// <summary>The first problem the late checks found, or null.</summary>
    internal string? LateProblem()
    {
        foreach (var check in lateChecks) if (check() is string problem) return problem;
        return null;
    }
}
