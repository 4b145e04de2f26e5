/*
 * Times DatabaseController.SaveUser as the calling thread sees it. Run points the data root at a
 * temporary directory, installs a large sample record, saves it repeatedly through Save, then
 * times UserDataWriter alone on the same record to show how much of a save is serialising. Files
 * are written on another thread, so WaitForSaves comes after the warm-up, to keep its writes out
 * of the figures, and again before the file is measured and deleted.
 */
using System.Diagnostics;
using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game.State;

namespace Tarsiel.Bench;

/// <summary>
/// The save step on the main thread: a late-game record saved after each change, as gold pickups do. Prints the
/// main thread's time per save (median, p99, max) and the bytes it allocates per save, after a warm-up.
/// </summary>
public static class SaveBench
{
    public static int Run(BenchArgs args)
    {
        int saves = args.frames ?? 2_000, warmup = args.warmup ?? 200;
        string dir = Path.Combine(Path.GetTempPath(), "tarsiel-savebench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Log.Quiet = true;
        EngineLoop.ResetAll();
        EngineLoop.Init(new Mox.Engine.Headless.HeadlessBackend());
        DataPaths.root = dir;
        KeyValueStore.UseMemory();
        DatabaseController.ResetStatics();
        // Installed after the statics are reset and the data root is set, since Save needs a
        // non-null record and has to write in the temporary directory.
        DatabaseController._user = SampleRecord();

        for (int i = 0; i < warmup; i++) Save(i);
        DatabaseController.WaitForSaves();
        // Warm-up garbage is cleared before counting starts; the second collection can free
        // objects whose finalizers ran in between.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        int gcs = GC.CollectionCount(0);
        var times = new double[saves];
        long allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < saves; i++)
        {
            // Allocation is read outside the stopwatch and covers this thread alone, so the writer
            // thread's share is absent from the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Save(i);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        // The serialisation alone, for comparison.
        var buffer = new Mox.Engine.Json.JsonBuffer(8192);
        var serialise = new double[saves];
        for (int i = 0; i < saves; i++)
        {
            sw.Restart();
            // Clearing is timed with the writing, as one reused buffer serves all rounds.
            buffer.Clear();
            UserDataWriter.Write(DatabaseController._user!, buffer);
            sw.Stop();
            serialise[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(serialise);
        gcs = GC.CollectionCount(0) - gcs;
        var wait = Stopwatch.StartNew();
        DatabaseController.WaitForSaves();
        wait.Stop();
        long size = new FileInfo(Path.Combine(dir, DatabaseController.FILE_USER)).Length;
        EngineLoop.Shutdown();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        Array.Sort(times);
        Console.WriteLine($"save: {saves} saves of a {size}-byte record after {warmup} warm-up saves");
        Console.WriteLine($"  main-thread save step: median {Stats.Pct(times, 0.5) * 1000:F1} µs, p99 {Stats.Pct(times, 0.99) * 1000:F1} µs, max {times[^1] * 1000:F1} µs");
        Console.WriteLine($"  of which serialising the record: median {Stats.Pct(serialise, 0.5) * 1000:F1} µs, p99 {Stats.Pct(serialise, 0.99) * 1000:F1} µs, max {serialise[^1] * 1000:F1} µs");
        Console.WriteLine($"  allocated on the main thread: {(double)allocated / saves:F1} B per save");
        Console.WriteLine($"  garbage collections during the saves: {gcs} (the writer thread's allocations count too)");
        Console.WriteLine($"  waiting for the last write at the end: {wait.Elapsed.TotalMilliseconds:F2} ms");
        return 0;
    }

    /// <summary>
    /// Changes the gold before saving, so consecutive saves hold different content. Values from
    /// 10,000 to 99,999 have five digits, which keeps the length of that number steady for i up to
    /// 89,999.
    /// </summary>
    static void Save(int i)
    {
        DatabaseController._user!.gold = 10_000 + i;
        DatabaseController.SaveUser();
    }

    /// <summary>A record of a long game: many kill levels, most characters, every list filled.</summary>
    static UserData SampleRecord()
    {
        var u = new UserData
        {
            gold = 486_200, totalKill = 118_500, rank = 3, stage = 24, shadow = 9, country = "DE", isShowRate = true, countShowRate = 4,
            lastSignin = "20250309101010", lastSignout = "20250309111111",
            userTree = new UserTree { index = 2, gold = 1500, time = 3600, lastPlant = "20250309090000" },
            quests = new(), questInfo = new(), bonusItems = new(),
        };
        // Level 1 gives 137.5 kills and level 2 gives 175, so fractional and whole values both
        // occur. kills and skins must already be lists made by UserData, unlike the three lists
        // created above.
        for (int level = 1; level <= 60; level++) u.kills!.Add(new UserKill { level = level, kill = 100 + level * 37.5 });
        for (int id = 1001; id <= 1014; id++) u.skins!.Add(new UserSkin { id = id, quality = 1 + id % 4, percent = 100, bonusExp = 2.5 * (id - 1000), level = 10 });
        for (int id = 1; id <= 6; id++) u.quests.Add(new UserQuest { id = id, timeRecieved = "20250308000000" });
        for (int id = 1; id <= 3; id++) u.questInfo.Add(new QuestInfo { id = id, count = 12 * id, timeUpdate = "20250309" });
        for (int id = 1; id <= 5; id++) u.bonusItems.Add(new StorageBonus { id = id, count = id * 3 });
        return u;
    }
}
