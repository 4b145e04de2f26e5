using System.Text;
using Mox.Engine.Replay;
using Tarsiel.Game;
using Tarsiel.Game.Replays;

namespace Game.Tests.Process;

/// <summary>Recording a seeded session and replaying it, in separate processes of the game.</summary>
public sealed class ReplayTests : IDisposable
{
    readonly string _dir = GameProcess.TempDir("replay");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string Record(out string[] runs)
    {
        string data = Path.Combine(_dir, "data"), file = Path.Combine(_dir, "session.replay");
        // A player record from an earlier session, so the embedded files matter.
        Directory.CreateDirectory(data);
        var first = GameProcess.Run(["--headless", "--bot", "--seed", "5", "--frames", "1200", "--data-dir", data]);
        Assert.True(first.exitCode == 0, first.stderr);
        File.Delete(Path.Combine(data, "settings.kv"));   // the record stays; the settings start afresh
        var r = GameProcess.Run(["--headless", "--bot", "--seed", "9", "--frames", "1800", "--data-dir", data, "--record", file]);
        Assert.True(r.exitCode == 0, r.stderr);
        runs = GameProcess.RunLines(r.stdout);
        return file;
    }

    GameProcess.Result Replay(string file) =>
        GameProcess.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "play-" + Guid.NewGuid().ToString("N"))]);

    [Fact]
    public void A_seeded_recording_replays_to_the_same_checkpoints_run_lines_and_record_and_a_changed_one_is_named()
    {
        string file = Record(out var runs);
        Assert.NotEmpty(runs);
        Assert.True(ReplayDocument.TryLoad(file, out var doc, out var error), error);
        Assert.Contains(doc.lines, l => l[0] == "file" && l[1] == "user.dino");
        var checkpoints = doc.lines.Where(l => l.Length > 1 && l[1] == "c").ToList();
        Assert.InRange(checkpoints.Count, 25, 35);

        var same = Replay(file);
        Assert.True(same.exitCode == 0, same.stderr);
        Assert.Equal(runs, GameProcess.RunLines(same.stdout));
        Assert.Contains($"{checkpoints.Count} checkpoints", same.stdout);
        Assert.Contains($"{runs.Length} run lines and the saved record", same.stdout);

        // The same recording with one checkpoint's gold changed (and its checks made anew): the replay names its frame.
        var target = checkpoints[checkpoints.Count / 2];
        string frame = target[0];
        string changed = Path.Combine(_dir, "changed.replay");
        using (var w = new ReplayWriter(File.Create(changed)))
        {
            foreach (var l in doc.lines)
            {
                w.Begin();
                for (int i = 0; i < l.Length; i++)
                    w.Text(ReferenceEquals(l, target) && i == 2 + Array.IndexOf(ReplaySession.ProbeNames, "gold") ? "123456" : l[i]);
                w.End();
            }
        }
        var differs = Replay(changed);
        Assert.Equal(1, differs.exitCode);
        Assert.Contains($"the state differs at frame {frame}", differs.stderr);
        Assert.Contains("gold", differs.stderr);
        Assert.Contains("(recorded 123456)", differs.stderr);
    }

    [Fact]
    public void A_recording_with_a_changed_byte_or_a_foreign_file_is_refused_with_a_message()
    {
        string file = Path.Combine(_dir, "short.replay");
        var r = GameProcess.Run(["--headless", "--seed", "2", "--frames", "120", "--data-dir", Path.Combine(_dir, "d"), "--record", file]);
        Assert.True(r.exitCode == 0, r.stderr);
        var bytes = File.ReadAllBytes(file);
        bytes[bytes.Length / 2] ^= 0x04;
        File.WriteAllBytes(file, bytes);
        var damaged = Replay(file);
        Assert.Equal(2, damaged.exitCode);
        Assert.Contains("the replay is damaged at line", damaged.stderr);

        string foreign = Path.Combine(_dir, "picture.png");
        File.WriteAllBytes(foreign, [0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a, 0, 0, 0, 13]);
        var refused = Replay(foreign);
        Assert.Equal(2, refused.exitCode);
        Assert.Contains("not a Tarsiel replay", refused.stderr);
    }

    [Fact]
    public void A_recording_killed_mid_session_keeps_what_was_played_and_replays_to_its_checkpoints()
    {
        string file = Path.Combine(_dir, "killed.replay");
        var psi = new System.Diagnostics.ProcessStartInfo(GameProcess.executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--bot", "--seed", "4", "--frames", "1000000", "--data-dir", Path.Combine(_dir, "k"), "--record", file })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var until = DateTime.UtcNow.AddSeconds(60);
            while (CheckpointsIn(file) < 5 && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(20);
            p.Kill();   // SIGKILL: no quit hooks, no closing record
            p.WaitForExit();
        }
        int kept = CheckpointsIn(file);
        Assert.True(kept >= 5, $"only {kept} checkpoints were written before the kill");

        var r = Replay(file);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Matches(@"replay: the same in \d+ frames, \d+ checkpoints\s*$", r.stdout.Trim());
        Assert.Contains("no closing record", r.stderr);
    }

    static int CheckpointsIn(string file)
    {
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(fs).ReadToEnd().Split('\n').Count(l => l.Split(' ') is [_, "c", ..]);
        }
        catch (IOException) { return 0; }
    }

    [Theory]
    [InlineData("../outside.dino")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden")]
    [InlineData("tarsiel.log")]
    public void A_replay_never_writes_a_file_outside_its_data_folder(string name)
    {
        string file = Path.Combine(_dir, "hostile.replay");
        using (var w = new ReplayWriter(File.Create(file)))
        {
            w.Begin().Text("seed").Int(1).End();
            w.Begin().Text("clock").Text("2026-01-05T09:00:00").Int(0).End();
            w.Begin().Text("file").Text(name).Base64("x"u8).End();
            w.Frame(1, 'd').Float(1f / 60).End();
        }
        Assert.True(Cli.TryParse(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "h")], out var options, out _));
        Assert.False(ReplaySession.TryBegin([], options, out _, out var error));
        Assert.Contains("'file' record does not read", error);
        Assert.False(File.Exists(Path.Combine(_dir, "outside.dino")));
    }

    [Fact]
    public void A_recording_keeps_the_flags_that_shape_play_and_drops_the_machines_own()
    {
        var kept = ReplaySession.PlayFlags(["--headless", "--bot", "--data-dir", "/x", "--record=r.replay", "--run-level", "4",
            "--frames", "60", "--seed=3", "--clock-start", "now", "--run", "--screenshot", "a.png"]);
        Assert.Equal(new[] { "--bot", "--run-level", "4", "--run" }, kept);
    }
}
