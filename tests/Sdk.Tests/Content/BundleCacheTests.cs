/*
 * Drives the bundle cache and the controller above it through downloads from a local server
 * started for each test. Most tests put bytes on the server, request them, step the engine until
 * the request is done, and then check three things: the result, the files under Root and the
 * number of requests the server saw. Root holds finished versions as name/version folders, and a
 * .staging folder for work in progress. Warnings arrive through the static Log.listener, so it is
 * set before a test and cleared after it. The "engine" collection keeps xUnit from running this
 * class in parallel with others that share such global state.
 */
using Mox.Sdk.Content;
using Mox.Engine;
using Mox.Engine.Content;

namespace Sdk.Tests.Content;

/// <summary>The bundle cache against hostile configurations and bundles, over the local back end.</summary>
[Collection("engine")]
public sealed class BundleCacheTests : IAsyncLifetime
{
    readonly ContentFixture _f = new();
    /// <summary>
    /// Log messages of any level but "info". Additions are locked because a message need not come
    /// from the test's own thread.
    /// </summary>
    readonly List<string> _warnings = new();
    Backend _server = null!;
    MoxAssetBundleController _c = null!;
    string Root => Path.Combine(_f.dir, "bundles");

    /// <summary>
    /// Ensure is followed by one engine step, so the controller has been through a frame before the
    /// test body uses it.
    /// </summary>
    public Task InitializeAsync()
    {
        _server = Backend.Start();
        _c = MoxAssetBundleController.Ensure();
        Log.listener = (level, message) => { if (level != "info") lock (_warnings) _warnings.Add(message); };
        _f.engine.Step();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The listener is static and would go on filling this instance's list, so it is cleared before
    /// the engine and the server are taken down.
    /// </summary>
    public async Task DisposeAsync()
    {
        Log.listener = null;
        _f.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Builds the address as bundles/folder/android/name and steps the engine until the request is
    /// done, so callers get a finished download and can check it at once. The item's size and hash
    /// go along as they are, which lets a test pass false or missing ones.
    /// </summary>
    BundleDownload Fetch(BundleCache cache, MoxAssetBundleItem item, string folder = "common")
    {
        var d = cache.Request(new BundleRequest
        {
            url = $"{_server.url}/bundles/{folder}/android/{item.name}", name = item.name, version = item.GetVersion(),
            size = item.size, sha256 = item.sha256,
        });
        _f.StepUntil(() => d.isDone);
        return d;
    }

    /// <summary>
    /// An item with versions but no size or hash, so the cache has nothing to check the download
    /// against. One version is set for all four platforms.
    /// </summary>
    static MoxAssetBundleItem Unverified(string name, int version = 1) =>
        new() { name = name, android = version, ios = version, window = version, webgl = version };

    /// <summary>
    /// A staging folder that does not exist counts as empty. Both files and folders in it count as
    /// leftovers.
    /// </summary>
    bool StagingEmpty() => !Directory.Exists(Path.Combine(Root, ".staging")) || !Directory.EnumerateFileSystemEntries(Path.Combine(Root, ".staging")).Any();

    // What the item claims (size: -1 = the file's own), the cap, whether anything is asked of the server.
    [Theory]
    [InlineData(2147483648L, true, 64L << 20, 0)]
    [InlineData(-1L, true, 1024L, 0)]
    [InlineData(0L, false, 1024L, 1)]
    public void A_bundle_over_the_cap_is_refused_before_a_byte_of_it_is_written(long claimed, bool verified, long cap, int asked)
    {
        // Random bytes do not compress, so the archive stays well above the 1024-byte cap used by
        // two of the rows.
        var (bytes, packed) = TestBundles.Make("big", extra: new() { ["noise.bin"] = System.Security.Cryptography.RandomNumberGenerator.GetBytes(4096) });
        _server.Put("bundles/common/android/big", bytes);
        var item = verified ? TestBundles.Item(packed) : Unverified("big");
        // A claim of 2147483648 is one more than an int can hold and is over the 64 MiB cap. A
        // claim of -1 keeps the real size from packing, which is over 1024. In both cases the list
        // alone is enough to refuse, with no request. The unverified item claims 0, so its size
        // comes to light only in the server's answer, after one request.
        if (claimed >= 0) item.size = claimed;
        using var cache = new BundleCache(Root) { maxBundleBytes = cap };
        var d = Fetch(cache, item);
        Assert.Equal(BundleResult.Failed, d.result);
        Assert.Contains("cap", d.error);
        Assert.Equal(asked, _server.Count("/bundles/common/"));
        Assert.True(StagingEmpty());
        Assert.False(cache.IsCached("big", 1));
    }

    [Fact]
    public void Leftovers_of_an_earlier_run_are_swept_when_the_cache_starts_and_an_abandoned_download_leaves_none()
    {
        // Plants both forms of leftover, a .part file and a half-unpacked folder, beside a
        // finished version that has to survive the sweep.
        var staging = Path.Combine(Root, ".staging");
        Directory.CreateDirectory(Path.Combine(staging, "0123abcd"));
        File.WriteAllBytes(Path.Combine(staging, "0123abcd.part"), new byte[4096]);
        File.WriteAllText(Path.Combine(staging, "0123abcd", "manifest.json"), "{}");
        Directory.CreateDirectory(Path.Combine(Root, "kept", "3"));
        // No request is made between creating and disposing the cache, so the sweep cannot depend
        // on a first download.
        using (new BundleCache(Root)) { }
        Assert.True(StagingEmpty());
        Assert.True(Directory.Exists(Path.Combine(Root, "kept", "3")));

        // A download stopped half-way (the player quits) drops its part file at once.
        var (bytes, packed) = TestBundles.Make("greetings", extra: new() { ["noise.bin"] = System.Security.Cryptography.RandomNumberGenerator.GetBytes(64 * 1024) });
        _server.Put("bundles/common/android/greetings", bytes);
        // The same bytes are put under the common and the version folder, so the controller finds
        // them whichever of the two it asks for.
        _server.Put($"bundles/{ContentFixture.AppVersion}/android/greetings", bytes);
        // The slow route keeps the download running long enough for its part file to be seen on
        // disk.
        _c.assetConfig = new MoxAssetBundleConfig { link = _server.url + "/slow/bundles" };
        _c.assetConfig.assets.Add(TestBundles.Item(packed));
        int calls = 0;
        _c.LoadAsset<TextAsset>("greetings", "greeting", null, (_, _) => calls++, true);
        // Waits until the part file really exists; quitting earlier would leave nothing to clean
        // up and prove nothing.
        _f.StepUntil(() => Directory.Exists(staging) && Directory.EnumerateFiles(staging, "*.part").Any());
        _c.OnApplicationQuit();
        // No engine step runs after the quit, so the part file must be gone, and the callback
        // heard exactly once, by the time OnApplicationQuit returns.
        Assert.Empty(Directory.EnumerateFiles(staging, "*.part"));
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// One row for each check: a path that climbs out with "..", an absolute path, an entry whose
    /// file is not in the archive, and content that is too large once unpacked. The reason is a
    /// piece of the expected error text.
    /// </summary>
    public static TheoryData<string, int, string> PoisonedManifests() => new()
    {
        // manifest, bytes of "big.txt" (0: none), why it is refused
        { "{\"assets\":[{\"name\":\"t\",\"file\":\"../../etc/passwd\"}]}", 0, "outside" },
        { "{\"assets\":[{\"name\":\"t\",\"file\":\"/etc/passwd\"}]}", 0, "outside" },
        { "{\"assets\":[{\"name\":\"t\",\"file\":\"t.txt\"},{\"name\":\"u\",\"file\":\"missing.txt\"}]}", 0, "no file" },
        // Compresses to a few bytes, unpacks past the cap.
        { "{\"assets\":[{\"name\":\"t\",\"file\":\"t.txt\"},{\"name\":\"big\",\"file\":\"big.txt\"}]}", 8192, "cap" },
    };

    [Theory]
    [MemberData(nameof(PoisonedManifests))]
    public void A_bundle_whose_manifest_fails_a_check_is_not_installed_and_is_fetched_again(string manifest, int big, string reason)
    {
        var files = new List<(string, string)> { ("manifest.json", manifest), ("t.txt", "fine") };
        // Zero leaves big.txt out. 8192 repeated letters shrink to very little in the archive but
        // unpack to twice the 4096-byte cap.
        if (big > 0) files.Add(("big.txt", new string('z', big)));
        var bytes = TestBundles.Zip(files.ToArray());
        _server.Put("bundles/common/android/poison", bytes);
        var item = new MoxAssetBundleItem { name = "poison", android = 1, size = bytes.Length, sha256 = TestBundles.Sha256(bytes) };
        using var cache = new BundleCache(Root) { maxBundleBytes = 4096 };
        // Makes sure the archive itself is under the cap, so that a "cap" error can come only from
        // its unpacked size and not from the download.
        Assert.True(bytes.Length < 4096);
        // The second round must reach the server again: the request count equals the round number,
        // so a refused bundle is neither kept on disk nor answered from memory.
        for (int round = 1; round <= 2; round++)
        {
            var d = Fetch(cache, item);
            Assert.Equal(BundleResult.NotABundle, d.result);
            Assert.Contains(reason, d.error);
            Assert.False(cache.IsCached("poison", 1));
            Assert.Equal(round, _server.Count("/bundles/common/android/poison"));
        }
        Assert.True(StagingEmpty());
    }

    [Fact]
    public void A_damaged_version_left_in_the_cache_is_dropped_and_fetched_again()
    {
        var (bytes, packed) = TestBundles.Make("greetings");
        _server.Put("bundles/common/android/greetings", bytes);
        // Plants version 1 where the cache keeps finished versions, with a manifest that points
        // outside its folder. The cache has to check what it finds there and not take the folder's
        // existence as proof.
        var old = Path.Combine(Root, "greetings", "1");
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, Bundle.ManifestFile), "{\"assets\":[{\"name\":\"greeting\",\"file\":\"../../etc/passwd\"}]}");
        using var cache = new BundleCache(Root);
        var d = Fetch(cache, TestBundles.Item(packed));
        Assert.Equal(BundleResult.Ok, d.result);
        // An Ok result alone would not show where the bundle came from; this shows that the
        // planted copy was not used.
        Assert.False(d.fromCache);
        Assert.Equal("Hello from the bundle", d.bundle!.LoadAsset<TextAsset>("greeting")!.text);
    }

    [Fact]
    public void A_version_appears_whole_by_one_rename_never_file_by_file()
    {
        var (bytes, packed) = TestBundles.Make("greetings");
        _server.Put("bundles/common/android/greetings", bytes);
        var parent = Path.Combine(Root, "greetings");
        var final = Path.Combine(parent, "1");
        // The parent exists before the watcher starts, so the one new folder expected under it is
        // the version itself.
        Directory.CreateDirectory(parent);
        // Watcher events are raised on other threads, so they are gathered in concurrent queues.
        var created = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var renamed = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Watching all of Root covers both the staging folder and the final place, so a move from
        // one to the other can be seen as a rename.
        using var watch = new FileSystemWatcher(Root) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName };
        watch.Created += (_, e) => created.Enqueue(e.FullPath);
        watch.Renamed += (_, e) => renamed.Enqueue(e.FullPath);
        watch.EnableRaisingEvents = true;
        using var cache = new BundleCache(Root);
        Assert.Equal(BundleResult.Ok, Fetch(cache, TestBundles.Item(packed)).result);
        // Events can arrive after the download is done. The wait ends on either kind of event for
        // the final folder, or after 5 seconds, so a wrong outcome fails on the asserts below
        // instead of hanging.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!renamed.Contains(final) && !created.Contains(final) && DateTime.UtcNow < until) Thread.Sleep(10);
        // Gives late Created events time to arrive; without it the check that there were none
        // could pass too early.
        Thread.Sleep(100);
        Assert.Contains(final, renamed);
        // Neither the version folder nor anything inside it may have been created in place. The
        // separator in the prefix keeps a sibling such as "10" from matching "1".
        Assert.DoesNotContain(created, p => p == final || p.StartsWith(final + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_item_with_only_a_name_and_versions_downloads_under_the_address_rule_and_is_logged_unverified()
    {
        // The packed item, with its size and hash, is thrown away; the list below carries a name
        // and versions and nothing more. Its link is empty, so downloads go to the folder the list
        // itself came from.
        var (bytes, _) = TestBundles.Make("greetings", version: 3);
        _server.Put("bundles/common/android/greetings", bytes);
        _server.Put("bundles/config.json", System.Text.Encoding.UTF8.GetBytes(
            "{\"link\":\"\",\"assets\":[{\"name\":\"greetings\",\"android\":3,\"ios\":3,\"window\":3,\"webgl\":3}]}"));
        // Null means that no answer has come yet, which keeps a pending load apart from a refused
        // one.
        bool? ok = null;
        _c.LoadConfig(_server.url + "/bundles/config.json", r => ok = r);
        _f.StepUntil(() => ok != null);
        Assert.True(ok);

        object? first = null, second = null;
        _c.LoadAsset<TextAsset>("greetings", "greeting", null, (_, v) => first = v, false);
        _f.StepUntil(() => first != null);
        Assert.Equal("Hello from the bundle", ((TextAsset)first!).text);
        Assert.Equal(3, MoxAssetBundleController.StoredVersion("greetings"));
        Assert.Empty(_f.popups);
        // Exactly one warning must hold both words, so the message has to name the bundle it is
        // about.
        Assert.Single(_warnings, w => w.Contains("unverified", StringComparison.Ordinal) && w.Contains("greetings", StringComparison.Ordinal));

        // Downloaded again, the same item is not logged again.
        BundleCache.current.DeleteAll();
        // The stored version goes along with the files, so that neither record of the first
        // download is left when the second load starts.
        KeyValueStore.DeleteKey(MoxAssetBundleController.VersionKey("greetings"));
        _c.LoadAsset<TextAsset>("greetings", "greeting", null, (_, v) => second = v, false);
        _f.StepUntil(() => second != null);
        // The warnings were not cleared in between, so a count of one covers both downloads.
        Assert.Single(_warnings, w => w.Contains("unverified", StringComparison.Ordinal));
    }

    // A link (or a download address) that is plain http to another host is refused; nothing is asked of it.
    // A relative link is taken against the list's own address.
    [Theory]
    [InlineData("http://example.invalid/bundles", null, "")]
    [InlineData("http://10.255.255.1/bundles", null, "")]
    [InlineData("ftp://127.0.0.1/bundles", null, "")]
    [InlineData("file:///etc", "http://127.0.0.1:5190/cfg/config.json", "")]
    [InlineData("https://cdn.example/bundles/", null, "https://cdn.example/bundles")]
    [InlineData("http://127.0.0.1:5190/bundles", null, "http://127.0.0.1:5190/bundles")]
    [InlineData("/cdn", "http://127.0.0.1:5190/cfg/config.json", "http://127.0.0.1:5190/cdn")]
    [InlineData("cdn", "http://127.0.0.1:5190/cfg/config.json", "http://127.0.0.1:5190/cfg/cdn")]
    [InlineData("", "http://127.0.0.1:5190/cfg/config.json", "http://127.0.0.1:5190/cfg")]
    public void The_bundle_link_keeps_the_address_rule(string link, string? document, string kept)
    {
        // The relative rows follow the usual URL rules. Against /cfg/config.json, "/cdn" replaces
        // the whole path, "cdn" replaces the last segment and gives /cfg/cdn, and an empty link
        // gives the folder /cfg. A trailing slash is dropped, and a refused link is kept as empty
        // text.
        var config = MoxAssetBundleConfig.Parse("{\"link\":\"" + link + "\",\"assets\":[]}", document, out _)!;
        Assert.Equal(kept, config.link);
        if (kept.Length == 0) Assert.Contains(_warnings, w => w.Contains("refused", StringComparison.Ordinal));
        if (kept.Length > 0) return;
        using var cache = new BundleCache(Root);
        // Refused links are also put straight into a request, past the configuration, because the
        // cache has to apply the rule by itself as well.
        var d = cache.Request(new BundleRequest { url = link + "/common/android/x", name = "x", version = 1 });
        _f.StepUntil(() => d.isDone);
        Assert.Equal(BundleResult.Failed, d.result);
        Assert.Contains("refused", d.error);
    }

    // Fields of the wrong type read as absent (versions -1, size 0, texts empty) instead of failing the list.
    [Theory]
    [InlineData("{\"assets\":5}", 0)]
    [InlineData("{\"assets\":{\"name\":\"x\"}}", 0)]
    [InlineData("{\"assets\":[{\"name\":\"x\",\"android\":\"3\",\"ios\":3.5,\"size\":\"big\",\"sha256\":7}]}", 1)]
    [InlineData("{\"assets\":[{\"name\":\"x\",\"android\":4,\"ios\":5,\"window\":6,\"webgl\":7,\"size\":99}]}", 1)]
    public void List_fields_of_the_wrong_type_read_as_absent(string json, int items)
    {
        // A wrong field type is not an error: the configuration is still returned and the error
        // text stays empty. When assets is not an array, the list is empty.
        var config = MoxAssetBundleConfig.Parse(json, null, out var error);
        Assert.NotNull(config);
        Assert.Equal("", error);
        Assert.Equal(items, config!.assets.Count);
        if (items == 0) return;
        var x = config.assets[0];
        // The quoted "big" marks the row with wrong types. Its android is text and its ios is 3.5,
        // so both read as -1, the same as window and webgl, which are not there at all.
        if (json.Contains("\"big\"")) Assert.Equal((-1, -1, -1, -1, 0L, ""), (x.android, x.ios, x.window, x.webgl, x.size, x.sha256));
        else Assert.Equal((4, 5, 6, 7, 99L), (x.android, x.ios, x.window, x.webgl, x.size));
    }

    // Names are one plain segment of ASCII letters, digits, '.', '_' and '-': the characters just outside each range are refused.
    [Theory]
    [InlineData("Zone-9_az.AZ09", true)]
    [InlineData("a@", false)]
    [InlineData("a[", false)]
    [InlineData("a`", false)]
    [InlineData("a{", false)]
    [InlineData("a/", false)]
    [InlineData("a:", false)]
    [InlineData("é", false)]
    public void Bundle_names_are_plain_ascii_segments(string name, bool safe) => Assert.Equal(safe, BundleCache.IsSafeName(name));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Progress_rises_during_a_download_whether_the_size_comes_from_the_list_or_the_server(bool verified)
    {
        // 32 KiB of random bytes stay 32 KiB in the archive, which gives the slow route enough to
        // spread over its time.
        var (bytes, packed) = TestBundles.Make("greetings", extra: new() { ["noise.bin"] = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32 * 1024) });
        _server.Put("bundles/common/android/greetings", bytes);
        using var cache = new BundleCache(Root);
        // The unverified item has size 0, so progress has to be worked out from the length the
        // server reports.
        var item = verified ? TestBundles.Item(packed) : Unverified("greetings");
        var d = cache.Request(new BundleRequest
        {
            url = $"{_server.url}/slow/bundles/common/android/greetings?seconds=2", name = "greetings", version = 1, size = item.size, sha256 = item.sha256,
        });
        var seen = new List<float>();
        // Progress is sampled each time the condition is checked, so the list also holds the value
        // at the moment the download is done.
        _f.StepUntil(() => { seen.Add(d.progress); return d.isDone; });
        Assert.Equal(BundleResult.Ok, d.result);
        Assert.Contains(seen, p => p is > 0.1f and < 0.9f);
        // The samples equal their own sorted order, so progress never fell. The check before it
        // needs a value in the middle, which a jump from 0 to 1 would not give.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(1f, d.progress);
    }

    [Fact]
    public void A_new_version_replaces_the_older_ones_on_disk()
    {
        using var cache = new BundleCache(Root);
        // Both versions are served at the same address, the second replacing the first on the
        // server, so only the version number in the request tells them apart.
        foreach (int version in new[] { 1, 2 })
        {
            var (bytes, packed) = TestBundles.Make("greetings", version, text: "version " + version);
            _server.Put("bundles/common/android/greetings", bytes);
            var d = Fetch(cache, TestBundles.Item(packed));
            Assert.Equal("version " + version, d.bundle!.LoadAsset<string>("greeting"));
        }
        Assert.Equal(["2"], Directory.GetDirectories(Path.Combine(Root, "greetings")).Select(Path.GetFileName));
        // No address is given and no step is run: the version on disk has to answer as soon as
        // Request returns.
        Assert.True(cache.Request(new BundleRequest { name = "greetings", version = 2 }).fromCache);
    }
}
