/*
 * Drives the static `Log` against a file that cannot be written and an error stream that throws.
 * The constructor puts a `StringWriter` in place of `Console.Error`, so a test can read what was
 * logged there. `Dispose` closes the log file, restores the stream and removes the temporary
 * folder.
 */
using Mox.Engine;

namespace Engine.Tests;

/// <summary>Logging on a machine whose disk is full or whose error stream is gone.</summary>
[Collection("engine")]
public sealed class LogTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initializer, before the constructor body redirects the stream, so
    /// `Dispose` can put back the one found.
    /// </summary>
    readonly TextWriter _stderr = Console.Error;
    readonly StringWriter _captured = new();

    public LogTests()
    {
        Directory.CreateDirectory(_dir);
        Console.SetError(_captured);
        Log.Quiet = false;
    }

    public void Dispose()
    {
        Log.CloseFile();
        Console.SetError(_stderr);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Fails on the single-character write too, which `TextWriter` overloads not overridden here
    /// end up in.
    /// </summary>
    sealed class BrokenWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) => throw new IOException("No space left on device");
        public override void Write(string? value) => throw new IOException("No space left on device");
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
        public override void Flush() => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_dropped_with_one_line_and_logging_goes_on()
    {
        // The device exists only on some systems; elsewhere the test ends here.
        if (!File.Exists("/dev/full")) return;
        var path = Path.Combine(_dir, "tarsiel.log");
        File.CreateSymbolicLink(path, "/dev/full");
        Log.OpenFile(path);

        // Fifty lines of over 200 characters exceed 10,000 in total, yet only one may report the
        // dropped file.
        for (int i = 0; i < 50; i++) Log.Warn($"line {i} " + new string('x', 200));
        Log.CloseFile();

        var err = _captured.ToString();
        Assert.Single(err.Split('\n'), l => l.Contains("log file") && l.Contains("dropped"));
        Assert.Contains("line 49", err);
    }

    [Fact]
    public void Logging_never_throws_even_when_the_error_stream_itself_fails()
    {
        Console.SetError(new BrokenWriter());
        var ex = Record.Exception(() =>
        {
            Log.Error("the game stopped on an error");
            Log.WarnOnce("full-disk-test", "once");
            Log.Info("still here");
        });
        Assert.Null(ex);
    }
}
