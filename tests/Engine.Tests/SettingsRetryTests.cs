/*
 * Makes the settings store fail to write by putting a directory where its temporary file would go,
 * then clears the path and checks that a later flush saves the value. The store and Log.listener
 * are static, so the test clears the listener in its finally block and Dispose puts the store back
 * in memory before deleting the folder.
 */
using Mox.Engine;

namespace Engine.Tests;

/// <summary>The settings file is written again once the disk takes it, as the frames go on.</summary>
public sealed class SettingsRetryTests : EngineTest
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-settings-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        KeyValueStore.UseMemory();
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_change_that_could_not_be_written_is_written_once_the_disk_takes_it_and_the_failure_is_told_once()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, KeyValueStore.FileName);
        var warnings = new List<string>();
        Log.listener = (level, msg) => { if (level == "warn") warnings.Add(msg); };
        try
        {
            KeyValueStore.Load(path);
            Directory.CreateDirectory(path + AtomicFile.TempSuffix);   // the temporary file cannot be made
            KeyValueStore.SetInt("GAME_SOUND_ON", 0);
            // The store is asked 300 times while the path is blocked, yet one warning is expected:
            // repeated failures must not repeat the message.
            for (int i = 0; i < 5 * 60; i++) { Step(); KeyValueStore.Flush(); }   // five seconds of a failing disk
            Assert.False(File.Exists(path));
            Assert.Single(warnings, w => w.Contains("settings not saved"));

            Directory.Delete(path + AtomicFile.TempSuffix);
            // The clock has to pass RetrySeconds before the flush; the extra 0.1 keeps the test
            // off the exact boundary.
            backend.StepSeconds(KeyValueStore.RetrySeconds + 0.1f);
            KeyValueStore.Flush();
            Assert.True(File.Exists(path), "the settings were never written after the disk recovered");
            KeyValueStore.Load(path);
            Assert.Equal(0, KeyValueStore.GetInt("GAME_SOUND_ON", 1));
        }
        finally { Log.listener = null; }
    }
}
