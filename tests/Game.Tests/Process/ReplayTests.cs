/*
 * Records seeded sessions, plays them back and checks both that equal ones agree and that altered
 * ones are refused. Record and Replay run the game as child processes, which exit with 0 for the
 * same session, 1 for a difference and 2 for a file that cannot be read as a replay. The forged
 * files further down are made with ReplayWriter, so their checks are valid, and are opened by
 * ReplaySession.TryBegin inside the test process; what gets refused there is a line's claim, not
 * damage. xUnit creates and disposes an instance per test case, so each case has its own _dir.
 */
using System.Text;
using Mox.Engine.Replay;
using Tarsiel.Game;
using Tarsiel.Game.Replays;

namespace Game.Tests.Process;

/// <summary>Recording a seeded session and replaying it, in separate processes of the game.</summary>
public sealed class ReplayTests : IDisposable
{
    readonly string _dir = GameProcess.TempDir("replay");

    /// <summary>
    /// Clean-up is best effort: an IOException, such as from a file still in use, does not fail the
    /// test, while other exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Plays twice in one data folder: the session with seed 5 leaves a player record, then the one
    /// with seed 9 is recorded on top of it. The returned run lines belong to the second session
    /// only.
    /// </summary>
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

    /// <summary>
    /// Each replay gets a new data folder, so its result can come only from the recording and not
    /// from files left by another session.
    /// </summary>
    GameProcess.Result Replay(string file) =>
        GameProcess.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "play-" + Guid.NewGuid().ToString("N"))]);

    [Fact]
    public void A_seeded_recording_replays_to_the_same_checkpoints_run_lines_and_record_and_a_changed_one_is_named()
    {
        string file = Record(out var runs);
        Assert.NotEmpty(runs);
        Assert.True(ReplayDocument.TryLoad(file, out var doc, out var error), error);
        // The earlier player record must travel inside the recording, because the replay's own
        // folder starts without one.
        Assert.Contains(doc.lines, l => l[0] == "file" && l[1] == "user.dino");
        // A checkpoint line holds the frame number, then "c", then the probed values. The length
        // test keeps one-field lines from being indexed at 1.
        var checkpoints = doc.lines.Where(l => l.Length > 1 && l[1] == "c").ToList();
        // Over 1800 frames this range means one checkpoint every 51 to 72 frames or so.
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
        // The block disposes the writer before the replay starts, so the child process finds a
        // complete, closed file.
        using (var w = new ReplayWriter(File.Create(changed)))
        {
            foreach (var l in doc.lines)
            {
                w.Begin();
                // Values start at index 2, after the frame and "c", in the order of ProbeNames.
                // ReferenceEquals changes just the chosen line, even if another has equal text.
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

        // Every checkpoint and run line the same, but the saved record's hash not: the end tells it.
        string otherEnd = Path.Combine(_dir, "other-end.replay");
        using (var w = new ReplayWriter(File.Create(otherEnd)))
        {
            foreach (var l in doc.lines)
            {
                w.Begin();
                // An end line holds "end", the frame count and the record's hash, so index 2
                // replaces only the hash and keeps its 64 characters.
                for (int i = 0; i < l.Length; i++) w.Text(l[0] == "end" && i == 2 ? new string('0', 64) : l[i]);
                w.End();
            }
        }
        var record = Replay(otherEnd);
        // A differing record exits with 1, as a differing checkpoint does: the file itself was
        // readable.
        Assert.Equal(1, record.exitCode);
        Assert.Contains("the saved record differs at the end", record.stderr);
        Assert.Contains($"recorded {new string('0', 64)}", record.stderr);
    }

    [Fact]
    public void A_headless_run_without_a_frame_count_plays_600_frames()
    {
        string file = Path.Combine(_dir, "default.replay");
        var r = GameProcess.Run(["--headless", "--seed", "3", "--data-dir", Path.Combine(_dir, "n"), "--record", file]);
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.True(ReplayDocument.TryLoad(file, out var doc, out var error), error);
        // The slice leaves out the hash, which this test does not predict. Single also fails if
        // there is no end line or more than one.
        Assert.Equal(["end", "600"], doc.lines.Single(l => l[0] == "end")[..2]);
    }

    [Fact]
    public void A_recording_with_a_changed_byte_or_a_foreign_file_is_refused_with_a_message()
    {
        string file = Path.Combine(_dir, "short.replay");
        var r = GameProcess.Run(["--headless", "--seed", "2", "--frames", "120", "--data-dir", Path.Combine(_dir, "d"), "--record", file]);
        Assert.True(r.exitCode == 0, r.stderr);
        var bytes = File.ReadAllBytes(file);
        // XOR with a single set bit is certain to change the byte, and the file keeps its length.
        bytes[bytes.Length / 2] ^= 0x04;
        File.WriteAllBytes(file, bytes);
        var damaged = Replay(file);
        Assert.Equal(2, damaged.exitCode);
        Assert.Contains("the replay is damaged at line", damaged.stderr);

        string foreign = Path.Combine(_dir, "picture.png");
        File.WriteAllBytes(foreign, [0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a, 0, 0, 0, 13]);
        var refused = Replay(foreign);
        // The exit code matches that of a damaged recording, so only the message tells the two
        // refusals apart.
        Assert.Equal(2, refused.exitCode);
        Assert.Contains("not a Tarsiel replay", refused.stderr);
    }

    [Fact]
    public void A_recording_killed_mid_session_keeps_what_was_played_and_replays_to_its_checkpoints()
    {
        string file = Path.Combine(_dir, "killed.replay");
        // The process is started here because GameProcess.Run waits for the game to end, and this
        // one has to be killed while it plays. A million frames keep it from finishing first.
        var psi = new System.Diagnostics.ProcessStartInfo(GameProcess.executable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--bot", "--seed", "4", "--frames", "1000000", "--data-dir", Path.Combine(_dir, "k"), "--record", file })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            // Reading both streams keeps their pipes from filling up, which would block the game
            // before it reached five checkpoints.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The wait ends at five checkpoints, after 60 s or when the game exits by itself, so a
            // failing child cannot hang the test.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (CheckpointsIn(file) < 5 && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(20);
            p.Kill();   // SIGKILL: no quit hooks, no closing record
            p.WaitForExit();
        }
        // Counted again after the exit, since the game may have written more between the last poll
        // and the kill.
        int kept = CheckpointsIn(file);
        Assert.True(kept >= 5, $"only {kept} checkpoints were written before the kill");

        var r = Replay(file);
        Assert.True(r.exitCode == 0, r.stderr);
        // The pattern ends right after the checkpoints: without an end line there are no run lines
        // or saved record to compare, and the message must not claim them.
        Assert.Matches(@"replay: the same in \d+ frames, \d+ checkpoints\s*$", r.stdout.Trim());
        Assert.Contains("no closing record", r.stderr);
    }

    /// <summary>
    /// Shares the file for reading and writing because the game still has it open. A file not
    /// created yet raises an IOException too and counts as 0, so the polling just goes on.
    /// </summary>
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
            // Seed, clock and frame lines are well formed, so the file's name is the only thing
            // left to refuse.
            w.Begin().Text("seed").Int(1).End();
            w.Begin().Text("clock").Text("2026-01-05T09:00:00").Int(0).End();
            w.Begin().Text("file").Text(name).Base64("x"u8).End();
            w.Frame(1, 'd').Float(1f / 60).End();
        }
        Assert.True(GameModules.TryParse(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "h")], out var options, out _));
        Assert.False(ReplaySession.TryBegin([], options, out _, out var error));
        Assert.Contains("'file' record does not read", error);
        // The data folder would be _dir/h, so "../outside.dino" would land here, directly in _dir.
        Assert.False(File.Exists(Path.Combine(_dir, "outside.dino")));
    }

    [Fact]
    public void A_recording_keeps_the_flags_that_shape_play_and_drops_the_machines_own()
    {
        // Mixes both spellings, "--flag value" and "--flag=value". A value shares the fate of its
        // flag: "4" stays with --run-level, while "/x" goes with --data-dir.
        var kept = ReplaySession.PlayFlags(["--headless", "--bot", "--data-dir", "/x", "--record=r.replay", "--run-level", "4",
            "--frames", "60", "--seed=3", "--clock-start", "now", "--run", "--screenshot", "a.png"]);
        Assert.Equal(new[] { "--bot", "--run-level", "4", "--run" }, kept);
    }

    /// <summary>A replay written by hand with valid checks: a seed, a clock, then the given lines.</summary>
    string Forged(string clock, Action<ReplayWriter> lines)
    {
        string file = Path.Combine(_dir, "forged-" + Guid.NewGuid().ToString("N") + ".replay");
        using var w = new ReplayWriter(File.Create(file));
        w.Begin().Text("seed").Int(1).End();
        w.Begin().Text("clock").Text(clock).Int(0).End();
        // The caller's lines follow frame 1, so the gap limits in the tests below are counted from
        // there.
        w.Frame(1, 'd').Float(1f / 60).End();
        lines(w);
        return file;
    }

    static bool Begin(string file, string dataDir, out string error) => Begin(file, dataDir, out _, out error);

    /// <summary>
    /// Asserts that the options parse, so a false result can come only from TryBegin.
    /// </summary>
    static bool Begin(string file, string dataDir, out ReplaySession? session, out string error)
    {
        Assert.True(GameModules.TryParse(["--headless", "--replay", file, "--data-dir", dataDir], out var options, out _));
        return ReplaySession.TryBegin([], options, out session, out error);
    }

    static readonly string Sha = new('0', 64);

    /// <summary>
    /// Each row gives a label, the lines to add and a text the error must contain. Frame 2 +
    /// MaxFrameGap lies one frame beyond the allowed distance from frame 1.
    /// </summary>
    public static TheoryData<string, Action<ReplayWriter>, string> ForgedClaims => new()
    {
        { "an end far past the last frame", w => w.Begin().Text("end").Int(2_000_000_000).Text(Sha).End(), "end" },
        { "a frame line at the last frame there is", w => w.Frame(int.MaxValue, 'd').Float(1f / 60).End(), "frame 2147483647" },
        { "a frame line a little too far on", w => w.Frame(2 + ReplayTrack.MaxFrameGap, 'c').Double(0).Double(0).Double(0).Double(0).Double(0).Double(0).Double(0).End(), "frame" },
        { "checkpoints spaced as far as allowed, past the hard cap", w =>
            {
                // Steps of exactly MaxFrameGap satisfy the gap rule each time, leaving only the
                // total cap to object. The loop's bound makes the last frame exceed MaxFrames.
                for (int f = 1 + ReplayTrack.MaxFrameGap; f <= ReplayTrack.MaxFrames + ReplayTrack.MaxFrameGap; f += ReplayTrack.MaxFrameGap)
                    w.Frame(f, 'c').Double(0).Double(0).Double(0).Double(0).Double(0).Double(0).Double(0).End();
            }, "more than" },
        { "a view two billion pixels wide", w => w.Frame(2, 's').Int(2_000_000_000).Int(960).End(), "pixels wide" },
        { "a view of no pixels", w => w.Frame(2, 's').Int(540).Int(0).End(), "pixels wide" },
    };

    [Theory]
    [MemberData(nameof(ForgedClaims))]
    public void A_replay_claiming_more_frames_than_it_records_or_an_absurd_view_is_refused(string what, Action<ReplayWriter> lines, string named)
    {
        // The refusal has to come from TryBegin itself, before any frame is played.
        Assert.False(Begin(Forged("2026-01-05T09:00:00", lines), Path.Combine(_dir, "f"), out var error), what);
        Assert.Contains(named, error);
    }

    [Fact]
    public void An_end_record_a_moment_after_the_last_frame_line_is_played_to_its_end()
    {
        // This is the largest end frame the gap rule accepts, the counterpart of the refused 2 +
        // MaxFrameGap. The session must take its length from the end line, not from the last frame
        // line.
        string file = Forged("2026-01-05T09:00:00", w => w.Begin().Text("end").Int(1 + ReplayTrack.MaxFrameGap).Text(Sha).End());
        Assert.True(Begin(file, Path.Combine(_dir, "e"), out var session, out var error), error);
        Assert.Equal(1 + ReplayTrack.MaxFrameGap, session!.options.frames);
    }

    /// <summary>
    /// The first two lie at the limits of DateTime, where further arithmetic can overflow; the
    /// third is one second before the year 2000.
    /// </summary>
    [Theory]
    [InlineData("0001-01-01T00:00:00")]
    [InlineData("9999-12-31T23:59:59")]
    [InlineData("1999-12-31T23:59:59")]
    public void A_replay_whose_clock_starts_outside_the_sane_range_is_refused(string clock)
    {
        Assert.False(Begin(Forged(clock, _ => { }), Path.Combine(_dir, "c"), out var error));
        Assert.Contains("clock", error);
    }
}
