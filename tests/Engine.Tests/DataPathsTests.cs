/*
 * Checks how DataPaths picks the base folders for data, cache and state, and how files left in the
 * data folder move out to the other two. The folder tests point the static roots of DataPaths
 * below a temp folder that is new for each test, and Dispose deletes that folder before the base
 * class resets the engine. EnsureFolders and MoveEarlierFiles return lines saying what they did,
 * so an empty list means nothing happened that needs telling.
 */
using Mox.Engine;

namespace Engine.Tests;

/// <summary>Where files live by their kind, and the one-time move of an earlier version's files.</summary>
public sealed class DataPathsTests : EngineTest
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarsiel-paths-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        // A test that never made the folder gets a DirectoryNotFoundException here, which is an
        // IOException, so its cleanup still passes.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    [Theory]
    [InlineData("/x/data", "/x/cache", "/x/state", "/x/data", "/x/cache", "/x/state")]
    [InlineData(null, null, null, "/home/p/.local/share", "/home/p/.cache", "/home/p/.local/state")]
    [InlineData("", "relative/cache", "", "/home/p/.local/share", "/home/p/.cache", "/home/p/.local/state")]   // relative values are ignored
    public void Each_kind_of_file_has_its_base_directory(string? data, string? cache, string? state, string dataBase, string cacheBase, string stateBase)
    {
        // The lookup is handed in as a function, so the result does not depend on the variables of
        // the process running the tests.
        string? Env(string n) => n switch
        {
            "HOME" => "/home/p",
            "XDG_DATA_HOME" => data,
            "XDG_CACHE_HOME" => cache,
            "XDG_STATE_HOME" => state,
            _ => null,
        };
        Assert.Equal(Path.Combine(dataBase, "quillfen", "tarsiel"), DataPaths.DefaultRoot(Env));
        Assert.Equal(Path.Combine(cacheBase, "quillfen", "tarsiel"), DataPaths.DefaultCacheRoot(Env));
        Assert.Equal(Path.Combine(stateBase, "quillfen", "tarsiel"), DataPaths.DefaultStateRoot(Env));
    }

    [Fact]
    public void Without_its_own_folders_everything_stays_in_the_data_folder()
    {
        // Only root is set, so cache and state names resolve below it too.
        DataPaths.root = _dir;
        Assert.Equal(Path.Combine(_dir, "font_atlas.cache"), DataPaths.CacheFile("font_atlas.cache"));
        Assert.Equal(Path.Combine(_dir, "tarsiel.log"), DataPaths.StateFile("tarsiel.log"));
        Assert.Empty(DataPaths.MoveEarlierFiles(["font_atlas.cache"], ["tarsiel.log"]));
        // Names must stay inside their folder: a step to the parent and a rooted path are both
        // refused. Path.Combine alone would return a rooted second part unchanged.
        Assert.Throws<ArgumentException>(() => DataPaths.CacheFile("../elsewhere"));
        Assert.Throws<ArgumentException>(() => DataPaths.StateFile("/etc/passwd"));
    }

    [Fact]
    public void An_earlier_versions_cache_and_log_move_once_and_a_newer_copy_wins()
    {
        string data = Path.Combine(_dir, "data"), cache = Path.Combine(_dir, "cache"), state = Path.Combine(_dir, "state");
        DataPaths.root = data;
        DataPaths.cacheRoot = cache;
        DataPaths.stateRoot = state;
        // Has to run before the writes below, which need the data and state folders to exist.
        Assert.Empty(DataPaths.EnsureFolders());
        File.WriteAllText(Path.Combine(data, "font_atlas.cache"), "old atlas");
        Directory.CreateDirectory(Path.Combine(data, "banners", "sub"));
        File.WriteAllText(Path.Combine(data, "banners", "sub", "a.png"), "picture");
        File.WriteAllText(Path.Combine(data, "tarsiel.log"), "old log");
        File.WriteAllText(Path.Combine(state, "tarsiel.log"), "newer log");
        File.WriteAllText(Path.Combine(data, "user.dino"), "record");

        var said = DataPaths.MoveEarlierFiles(["font_atlas.cache", "banners"], ["tarsiel.log"]);

        // One line each for the atlas, the banners folder as a whole and the log. The old log is
        // removed rather than moved, because the state folder already holds one.
        Assert.Equal(3, said.Count);
        Assert.Equal("old atlas", File.ReadAllText(Path.Combine(cache, "font_atlas.cache")));
        Assert.Equal("picture", File.ReadAllText(Path.Combine(cache, "banners", "sub", "a.png")));
        Assert.Equal("newer log", File.ReadAllText(Path.Combine(state, "tarsiel.log")));
        // The record was not named in either list, so it stays behind.
        Assert.Equal(["user.dino"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Empty(DataPaths.MoveEarlierFiles(["font_atlas.cache", "banners"], ["tarsiel.log"]));
    }

    [Fact]
    public void A_cache_or_state_folder_that_cannot_be_made_falls_back_to_the_data_folder()
    {
        string blocker = Path.Combine(_dir, "not-a-folder");
        Directory.CreateDirectory(_dir);
        // A plain file in the place of a parent folder makes creating the cache folder below it
        // fail, whatever rights the test runs with.
        File.WriteAllText(blocker, "");
        DataPaths.root = Path.Combine(_dir, "data");
        DataPaths.cacheRoot = Path.Combine(blocker, "cache");
        DataPaths.stateRoot = Path.Combine(_dir, "state");

        var said = DataPaths.EnsureFolders();

        Assert.Single(said, l => l.Contains("cache folder"));
        Assert.Equal(DataPaths.root, DataPaths.cacheRoot);
        Assert.Equal(Path.Combine(_dir, "state"), DataPaths.stateRoot);
        Assert.True(Directory.Exists(DataPaths.stateRoot));
    }
}
