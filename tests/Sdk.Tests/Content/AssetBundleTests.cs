/*
 * Runs MoxAssetBundleController against a real local server, from configuration through download,
 * check, unpacking and caching to the callback. A test usually puts files on the server, calls
 * Configure, starts one or more loads with Load, and steps frames through the fixture until the
 * returned Answer has been called. The results are then compared with the server's request record,
 * the stored version, the cache folder and the recorded popups and toasts. The controller, the
 * stores and the hooks are shared static state, so the class belongs to the "engine" collection.
 */
using Mox.Sdk.Content;
using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.Content;

namespace Sdk.Tests.Content;

[Collection("engine")]
public sealed class AssetBundleTests : IAsyncLifetime
{
    readonly ContentFixture _f = new();
    Backend _server = null!;
    MoxAssetBundleController _c = null!;

    public Task InitializeAsync()
    {
        _server = Backend.Start();
        // The fixture is a field and so already built here: the engine, data folder, HTTP client
        // and cache are in place before the controller is made.
        _c = MoxAssetBundleController.Ensure();
        _f.engine.Step();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client and the engine go first, while the server is still up, and the server stops
        // last.
        _f.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Sets the configuration directly, without going through Init or LoadConfig. Calling it again
    /// replaces the former items.
    /// </summary>
    void Configure(params MoxAssetBundleItem[] items)
    {
        _c.assetConfig = new MoxAssetBundleConfig { link = _server.url + "/bundles" };
        _c.assetConfig.assets.AddRange(items);
    }

    /// <summary>
    /// Counts the calls instead of setting a flag, so that a callback made twice is noticed.
    /// </summary>
    sealed class Answer { public int calls; public string name = ""; public object? value; }

    /// <summary>
    /// Returns before the load is done: the Answer is filled in later by the callback, during a
    /// frame. An Answer with calls at 1 and a null value means the load ended without an asset.
    /// </summary>
    Answer Load<T>(string bundle, string main, MoxProgressBar? bar = null, bool isCache = true) where T : class
    {
        var a = new Answer();
        _c.LoadAsset<T>(bundle, main, bar, (n, v) => { a.calls++; a.name = n; a.value = v; }, isCache);
        return a;
    }

    static MoxProgressBar Bar()
    {
        // The bar starts hidden, so if it is active later, the controller has shown it.
        var bar = new MoxProgressBar { active = false, imgProgress = new Mox.Engine.UI.UIImage(), txtProgress = new Mox.Engine.UI.UIText() };
        return bar;
    }

    static byte[] Corrupt(byte[] b)
    {
        // Works on a copy, because the intact bytes may still be served from the other folder. XOR
        // with a non-zero value always changes the byte, and the length stays the same, so a size
        // check alone cannot notice the damage.
        var c = (byte[])b.Clone();
        c[c.Length / 2] ^= 0x5A;
        return c;
    }

    // (stored version, first folder, common folder) → (text, version stored, bar shown, popup).
    // A folder answers "bundle", "404" or "bad" (the same size with other bytes: the SHA-256 does not match).
    [Theory]
    [InlineData(-1, "bundle", "404", true, 2, true, "")]
    [InlineData(2, "bundle", "404", true, 2, false, "")]
    [InlineData(1, "bundle", "404", true, 2, true, "")]
    [InlineData(-1, "404", "bundle", true, 2, true, "")]
    [InlineData(-1, "bad", "bundle", true, 2, true, "")]
    [InlineData(-1, "404", "404", false, -1, true, "404 Not Found")]
    [InlineData(-1, "bad", "bad", false, -1, true, "SHA-256")]
    public void A_bundle_comes_from_the_version_folder_or_the_common_one(int stored, string first, string common,
        bool loads, int versionAfter, bool shown, string popupHas)
    {
        // Version 2 is the configured one. A stored 2 therefore keeps the bar hidden, while 1 or
        // nothing stored (-1) shows it. The cache folder is new for each case, so even with a
        // stored 2 the bundle has to be downloaded.
        var (bytes, packed) = TestBundles.Make("greetings", version: 2);
        // Any other word, such as "404", puts no file there, and the server then answers that the
        // path is missing.
        void Serve(string folder, string how)
        {
            if (how == "bundle") _server.Put($"bundles/{folder}/android/greetings", bytes);
            else if (how == "bad") _server.Put($"bundles/{folder}/android/greetings", Corrupt(bytes));
        }
        Serve(ContentFixture.AppVersion, first);
        Serve("common", common);
        Configure(TestBundles.Item(packed));
        if (stored >= 0) KeyValueStore.SetInt(MoxAssetBundleController.VersionKey("greetings"), stored);

        var bar = Bar();
        bool everShown = false;
        var a = Load<TextAsset>("greetings", "greeting", bar);
        // The bar is sampled before every step, since its state at the end does not tell whether
        // it was shown on the way.
        _f.StepUntil(() => { everShown |= bar.active; return a.calls > 0; });
        // One more frame gives a wrongly repeated callback the chance to show up in the count.
        _f.engine.Step();

        Assert.Equal(1, a.calls);
        Assert.Equal("greeting", a.name);
        Assert.Equal(loads, a.value is TextAsset { text: "Hello from the bundle" });
        Assert.Equal(versionAfter, MoxAssetBundleController.StoredVersion("greetings"));
        Assert.Equal(shown, everShown);
        if (loads)
        {
            Assert.Empty(_f.popups);
            // A bar that was never shown is not moved either and stays at 0.
            Assert.Equal(shown ? 100f : 0f, bar.currentPercent, 0.01f);
            Assert.True(Directory.Exists(Path.Combine(_f.dir, "bundles", "greetings", "2")));
        }
        else
        {
            var p = Assert.Single(_f.popups);
            Assert.Equal("ERROR", p.title);
            // The popup names the common folder, the last one tried, and has an asterisk in place
            // of the server's address.
            Assert.StartsWith(MoxAssetBundleController.TEXT_DOWNLOAD_FAILED + "*/common/android/greetings\n", p.text);
            Assert.Contains(popupHas, p.text);
            Assert.DoesNotContain(_server.url, p.text);
        }
        // Nothing half-written is left behind.
        var staging = Path.Combine(_f.dir, "bundles", ".staging");
        Assert.True(!Directory.Exists(staging) || !Directory.EnumerateFileSystemEntries(staging).Any());
    }

    [Fact]
    public void A_cached_version_is_not_downloaded_again_and_kept_bundles_answer_from_memory()
    {
        var (bytes, packed) = TestBundles.Make("greetings");
        _server.Put("bundles/common/android/greetings", bytes);
        Configure(TestBundles.Item(packed));

        // Without isCache the bundle is not kept in the asset table, yet its files stay in the
        // disk cache for the next load.
        var first = Load<Sprite>("greetings", "grey", isCache: false);
        _f.StepUntil(() => first.calls > 0);
        Assert.Equal((4, 3), (((Sprite)first.value!).width, ((Sprite)first.value!).height));
        int downloads = _server.Count("/bundles/common/");
        Assert.Equal(1, downloads);
        Assert.False(_c.asset.ContainsKey("greetings"));

        // Not kept: the next request goes to the engine's cache on disk, not to the server.
        var again = Load<TextAsset>("greetings", "greeting");
        _f.StepUntil(() => again.calls > 0);
        Assert.IsType<TextAsset>(again.value);
        // Compared with the count after the first load: an unchanged number proves that the disk
        // cache answered.
        Assert.Equal(downloads, _server.Count("/bundles/common/"));
        Assert.True(_c.asset.ContainsKey("greetings"));

        // Kept: answered from memory; a missing asset or one of another type answers none.
        var kept = Load<string>("greetings", "greeting");
        var missing = Load<Sprite>("greetings", "nothing");
        var wrongType = Load<FontAsset>("greetings", "grey");
        _f.StepUntil(() => kept.calls + missing.calls + wrongType.calls == 3);
        // Asking for a string gives the text of the text asset, while the sprite "grey" asked for
        // as a font gives null instead of an error.
        Assert.Equal("Hello from the bundle", kept.value);
        Assert.Null(missing.value);
        Assert.Null(wrongType.value);
        Assert.Equal(downloads, _server.Count("/bundles/common/"));
    }

    [Fact]
    public void Loads_of_one_bundle_at_once_share_one_download()
    {
        var (bytes, packed) = TestBundles.Make("greetings");
        _server.Put("bundles/common/android/greetings", bytes);
        Configure(TestBundles.Item(packed));
        var a = Load<TextAsset>("greetings", "greeting");
        var b = Load<Sprite>("greetings", "grey", isCache: false);
        // Both requests are made before any frame runs, so the second finds the first still
        // loading and joins it, although it wants another type and does not ask to keep the
        // bundle.
        Assert.True(_c.IsLoading("greetings"));
        _f.StepUntil(() => a.calls > 0 && b.calls > 0);
        Assert.Equal((1, 1), (a.calls, b.calls));
        Assert.IsType<TextAsset>(a.value);
        Assert.IsType<Sprite>(b.value);
        Assert.Equal(1, _server.Count("/bundles/common/android/greetings"));
        // The version folder is asked first and has no file here. It too must be asked just once
        // for the two loads.
        Assert.Equal(1, _server.Count($"/bundles/{ContentFixture.AppVersion}/"));
    }

    [Theory]
    [InlineData("../../settings.kv")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData("name with space")]
    [InlineData("x%2F..")]
    public void Unsafe_names_and_missing_items_get_the_toast_and_none(string name)
    {
        _c.assetConfig = new MoxAssetBundleConfig { link = _server.url + "/bundles" };
        _c.assetConfig.assets.Add(new MoxAssetBundleItem { name = name, android = 1, size = 10, sha256 = new string('0', 64) });
        var bad = new Answer();
        // Passes the item itself, so the lookup by name plays no part and the name check alone has
        // to stop it. The load after it covers the other case, a name that is not in the
        // configuration.
        _c.LoadAsset<TextAsset>(_c.assetConfig.assets[0], "greeting", null, (n, v) => { bad.calls++; bad.value = v; }, true);
        var absent = Load<TextAsset>("not-configured", "greeting");
        _f.engine.Step();
        Assert.Equal((1, 1), (bad.calls, absent.calls));
        Assert.Null(bad.value);
        // One toast for each of the two loads.
        Assert.Equal(2, _f.toasts.Count(t => t == (MoxAssetBundleController.TOAST_MISSING, MoxNoticeKind.Error)));
        // Refusal has to come before any traffic: a bad name must not reach a URL, and the last
        // check of this test shows that it does not reach a store key either.
        Assert.Empty(_server.record.requests);
        Assert.False(KeyValueStore.HasKey(MoxAssetBundleController.VersionKey(name)));
    }

    [Fact]
    public void A_bundle_named_like_a_setting_cannot_overwrite_it()
    {
        KeyValueStore.SetInt("GAME_SOUND_ON", 1);
        // Version 0 is a valid version, and differs from both the setting's 1 and the default of
        // -5 used below. A mixed-up key would therefore show in the numbers.
        var (bytes, packed) = TestBundles.Make("GAME_SOUND_ON", version: 0);
        _server.Put("bundles/common/android/GAME_SOUND_ON", bytes);
        Configure(TestBundles.Item(packed));
        var a = Load<TextAsset>("GAME_SOUND_ON", "greeting");
        _f.StepUntil(() => a.calls > 0);
        Assert.NotNull(a.value);
        Assert.Equal(1, KeyValueStore.GetInt("GAME_SOUND_ON", -5));
        Assert.Equal(0, KeyValueStore.GetInt("MOX_BUNDLE_VERSION_GAME_SOUND_ON", -5));
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("sub/../../escaped.txt")]
    [InlineData("/tmp/escaped.txt")]
    [InlineData("C:/escaped.txt")]
    public void Entries_that_would_land_outside_the_cache_are_refused(string entry)
    {
        // The manifest and its text file are in order, so the third entry is the sole reason to
        // refuse. The packer is bypassed because such an entry has to be written by hand.
        var bytes = TestBundles.Zip(("manifest.json", "{\"assets\":[{\"name\":\"t\",\"file\":\"t.txt\"}]}"), ("t.txt", "fine"), (entry, "gotcha"));
        var sha = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));
        _server.Put("bundles/common/android/sneaky", bytes);
        // Size and hash match the served bytes, so the download passes its checks and the refusal
        // has to come from unpacking.
        Configure(new MoxAssetBundleItem { name = "sneaky", android = 1, size = bytes.Length, sha256 = sha });
        var a = Load<TextAsset>("sneaky", "t");
        _f.StepUntil(() => a.calls > 0);
        Assert.Null(a.value);
        Assert.Equal(("ERROR", MoxAssetBundleController.TEXT_NOT_A_BUNDLE), Assert.Single(_f.popups));
        // One bad entry rejects the whole bundle: the good t.txt is not kept, and no version is
        // stored.
        Assert.False(Directory.Exists(Path.Combine(_f.dir, "bundles", "sneaky", "1")));
        Assert.Empty(Directory.EnumerateFiles(Path.GetTempPath(), "escaped.txt"));
        // Searches all levels, because an entry with ".." could land anywhere between the cache
        // and the data folder.
        Assert.Empty(Directory.EnumerateFiles(_f.dir, "escaped.txt", SearchOption.AllDirectories));
        Assert.Equal(-1, MoxAssetBundleController.StoredVersion("sneaky"));
    }

    [Fact]
    public void A_bundle_larger_than_configured_is_cut_off_and_refused()
    {
        var (bytes, packed) = TestBundles.Make("greetings");
        _server.Put("bundles/common/android/greetings", bytes);
        var item = TestBundles.Item(packed);
        // The configured size is 100 bytes short of the file on the server, so the answer runs
        // past the limit.
        item.size = bytes.Length - 100;
        Configure(item);
        var a = Load<TextAsset>("greetings", "greeting");
        _f.StepUntil(() => a.calls > 0);
        Assert.Null(a.value);
        Assert.Contains("configuration says", Assert.Single(_f.popups).text);
    }

    [Fact]
    public void Stopping_downloads_or_timing_out_answers_every_callback_once_and_a_throwing_one_is_a_fault()
    {
        var (bytes, packed) = TestBundles.Make("greetings");
        _server.Put("bundles/common/android/greetings", bytes);
        _server.Put($"bundles/{ContentFixture.AppVersion}/android/greetings", bytes);
        // The slow route serves the same content folder, but leaves the download unfinished long
        // enough for the test to act in the middle of it.
        _c.assetConfig = new MoxAssetBundleConfig { link = _server.url + "/slow/bundles" };
        _c.assetConfig.assets.Add(TestBundles.Item(packed));

        int thrower = 0;
        // The throwing callback is registered first, so the second one is answered only if the
        // exception does not end the round of callbacks.
        _c.LoadAsset<TextAsset>("greetings", "greeting", null, (_, _) => { thrower++; throw new InvalidOperationException("listener bug"); }, true);
        var after = Load<TextAsset>("greetings", "greeting");
        for (int i = 0; i < 5; i++) _f.engine.Step();
        Assert.Equal(0, after.calls);
        // The throwing callback fails the test run (the fault policy), after the others were answered.
        Assert.Throws<InvalidOperationException>(_c.ClearAssetBundle);
        Assert.Equal((1, 1), (thrower, after.calls));
        Assert.Null(after.value);
        Assert.False(_c.IsLoading("greetings"));

        // A time-out counts as a failed attempt at both folders.
        _c.timeoutSeconds = 1;
        // Loading the same name again after the stop also shows that the stopped load left nothing
        // behind that blocks it.
        var late = Load<TextAsset>("greetings", "greeting");
        _f.StepUntil(() => late.calls > 0, 20);
        // Extra frames, so that a late second answer from the abandoned attempts would be counted.
        for (int i = 0; i < 3; i++) _f.engine.Step();
        Assert.Equal(1, late.calls);
        Assert.Null(late.value);
        // The popup list covers the whole test: a single entry means that ClearAssetBundle opened
        // none and the time-out opened one.
        Assert.Contains("timeout", Assert.Single(_f.popups).text);
    }

    [Fact]
    public void The_configuration_is_fetched_checked_and_its_relative_link_resolved()
    {
        var (bytes, packed) = TestBundles.Make("greetings");
        _server.Put("bundles/common/android/greetings", bytes);
        // The link is empty, and two of the three entries are unusable: one has a number as its
        // name, the other is a plain string. They are skipped and do not fail the document.
        _server.Put("bundles/config.json", System.Text.Encoding.UTF8.GetBytes(
            "{\"link\":\"\",\"assets\":[" + packed.ItemLine() + ",{\"name\":7},\"junk\"]}"));
        bool? ok = null;
        _c.LoadConfig(_server.url + "/bundles/config.json", r => ok = r);
        _f.StepUntil(() => ok != null);
        Assert.True(ok);
        // The empty link becomes the folder of the configuration's own URL, without a slash at the
        // end.
        Assert.Equal(_server.url + "/bundles", _c.assetConfig!.link);
        var item = _c.assetConfig.Find("greetings")!;
        Assert.Equal((packed.size, packed.sha256), (item.size, item.sha256));

        // A damaged document keeps the configuration in place.
        Assert.False(_c.Init("{\"link\": [", null));
        // Valid JSON after the padding, but two bytes over the limit, so size is the reason for
        // refusal.
        Assert.False(_c.Init(new string(' ', MoxAssetBundleConfig.MaxDocumentBytes) + "{}", null));
        // The same object, not an equal one: a refused document must not even rebuild the items.
        Assert.Same(item, _c.assetConfig.Find("greetings"));
        // A file: link does not fail the parse; the configuration comes back with its link
        // emptied.
        Assert.Null(MoxAssetBundleConfig.Parse("{\"link\":\"file:///etc\",\"assets\":[]}", null, out _)!.link.NullIfEmpty());
    }

    [Fact]
    public void Every_bar_follows_the_download_including_one_that_joins_it_late()
    {
        // Random bytes hardly compress, so the packed bundle stays above 32 KiB and the slow
        // download has visible steps in between.
        var (bytes, packed) = TestBundles.Make("greetings", extra: new() { ["noise.bin"] = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32 * 1024) });
        _server.Put("bundles/common/android/greetings", bytes);
        _c.assetConfig = new MoxAssetBundleConfig { link = _server.url + "/slow/bundles" };
        _c.assetConfig.assets.Add(TestBundles.Item(packed));
        var first = Bar();
        var late = Bar();
        var a = Load<TextAsset>("greetings", "greeting", first);
        // Waits for the first sign of progress. The second condition ends the wait if the load
        // finishes without any.
        _f.StepUntil(() => first.currentPercent > 0 || a.calls > 0);
        var b = Load<TextAsset>("greetings", "greeting", late);
        // The late bar is shown during the call itself, before another frame runs.
        Assert.True(late.active);
        var seen = new List<float>();
        _f.StepUntil(() => { seen.Add(late.currentPercent); return a.calls > 0 && b.calls > 0; });
        // One reading well inside the range proves that the late bar followed the download and did
        // not just jump to 100.
        Assert.Contains(seen, p => p is > 5f and < 95f);
        Assert.Equal((100f, 100f), (first.currentPercent, late.currentPercent));
    }

    [Fact]
    public void A_failed_load_can_be_tried_again()
    {
        var (bytes, packed) = TestBundles.Make("greetings");
        Configure(TestBundles.Item(packed));
        var a = Load<TextAsset>("greetings", "greeting");
        _f.StepUntil(() => a.calls > 0);
        Assert.Null(a.value);
        Assert.False(_c.IsLoading("greetings"));

        _server.Put("bundles/common/android/greetings", bytes);
        var again = Load<TextAsset>("greetings", "greeting");
        _f.StepUntil(() => again.calls > 0);
        Assert.IsType<TextAsset>(again.value);
        // The record counts requests whatever their status: one unanswered by a file in the first
        // load, one successful in the second.
        Assert.Equal(2, _server.Count("/bundles/common/android/greetings"));
    }

    [Fact]
    public void Unloading_forgets_a_kept_bundle_and_the_next_load_reads_the_disk_cache()
    {
        var (bytes, packed) = TestBundles.Make("greetings");
        _server.Put("bundles/common/android/greetings", bytes);
        Configure(TestBundles.Item(packed));
        var a = Load<TextAsset>("greetings", "greeting");
        _f.StepUntil(() => a.calls > 0);
        var kept = _c.asset["greetings"];

        _c.UnloadAsset("greetings", true);
        Assert.False(_c.asset.ContainsKey("greetings"));
        Assert.True(kept.unloaded);
        // The reference held by the test outlives the unload, but gives out no more assets.
        Assert.Null(kept.LoadAsset<TextAsset>("greeting"));
        var b = Load<TextAsset>("greetings", "greeting");
        _f.StepUntil(() => b.calls > 0);
        Assert.IsType<TextAsset>(b.value);
        // Still the one request of the first load, so the files on disk survived the unload.
        Assert.Equal(1, _server.Count("/bundles/common/"));

        _c.ClearAssetBundleByKey("greetings");
        Assert.Empty(_c.asset);
    }

    [Fact]
    public void A_popup_that_cannot_open_leaves_a_log_line_and_one_that_throws_is_a_fault()
    {
        var lines = new List<string>();
        // Log lines may come from other threads, hence the lock around the list.
        Log.listener = (_, m) => { lock (lines) lines.Add(m); };
        try
        {
            // Unset: the game's message popup, with its close control.
            MoxContentPopup.open = null;
            var shown = new List<(string, string, bool)>();
            // Returning null stands for a popup that did not open. The text must then reach the
            // log, with its line break turned into a space.
            Mox.Sdk.Services.Update.MoxUpdateCheck.openPopup = (t, c, _, _, _, close, _) => { shown.Add((t, c, close)); return null; };
            MoxContentPopup.Show("ERROR", "first line\nsecond");
            Assert.Equal([("ERROR", "first line\nsecond", true)], shown);
            Assert.Contains("ERROR: first line second", lines);

            MoxContentPopup.open = (_, _) => throw new InvalidOperationException("popup bug");
            Assert.Throws<InvalidOperationException>(() => MoxContentPopup.Show("ERROR", "text"));
            // The exception is both logged and passed on to the caller.
            Assert.Contains(lines, l => l.Contains("content popup", StringComparison.Ordinal) && l.Contains("popup bug", StringComparison.Ordinal));
        }
        finally { Log.listener = null; }
    }
}

static class StringTestExtensions
{
    /// <summary>
    /// Expects a non-null string; null would throw here.
    /// </summary>
    public static string? NullIfEmpty(this string s) => s.Length == 0 ? null : s;
}
