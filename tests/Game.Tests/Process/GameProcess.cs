using System.Diagnostics;

namespace Game.Tests.Process;

/// <summary>Runs the built game executable (copied next to the tests) as a child process, headless.</summary>
public static class GameProcess
{
    public readonly record struct Result(int exitCode, string stdout, string stderr);

    public static string executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tarsiel.exe" : "Tarsiel");

    /// <summary>Starts the game with these arguments (and extra environment variables) and waits for it to end.</summary>
    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A child never opens a window, whatever display the test runner has.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not end within {timeoutSeconds} s: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A fresh folder under the temp directory, removed by the caller.</summary>
    public static string TempDir(string label)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tarsiel-{label}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The run lines ("run: ...") a session printed.</summary>
    public static string[] RunLines(string stdout) =>
        stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("run: ", StringComparison.Ordinal)).ToArray();
}
