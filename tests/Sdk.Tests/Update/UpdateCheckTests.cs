/*
 * Tests the update notice from its sources, a downloaded document, a stored one or a file in the
 * data folder, to the popup and the link its answer opens. A test usually installs the popup
 * recorder with Seam, prepares a source, starts the SDK root through the fixture and steps the
 * engine so that a download can arrive. It then checks the recorded popups, the key-value store,
 * the requests, the opened addresses and the log. The device version is 1.3 throughout, so a
 * document counts as newer from 1.4 on.
 */
using Mox.Sdk.Services.Config;
using Mox.Sdk.Services.Update;
using Sdk.Tests.Config;
using Mox.Engine;

namespace Sdk.Tests.Update;

/// <summary>
/// xUnit creates a new instance for each test case, so the popup list starts empty and the fixture
/// is disposed after every case.
/// </summary>
[Collection("engine")]
public sealed class UpdateCheckTests : IDisposable
{
    const string Url = "https://updates.quillfen.com/tarsiel/check.json";
    readonly SdkRootFixture _f = new();
    readonly List<Opened> _popups = new();

    sealed record Opened(string title, string content, string ok, string cancel, Action<bool>? answer, bool isClose, bool lockClose);

    sealed class Popup : IMoxPopup
    {
        public bool isActive => true;
    }

    public UpdateCheckTests()
    {
        _f.device.appVersion = "1.3";
    }

    /// <summary>
    /// Replaces the static popup hook with one that records its arguments. It must run before the
    /// root starts, because a notice can open during the start itself, as the local file test
    /// shows.
    /// </summary>
    void Seam() => MoxUpdateCheck.openPopup = (t, c, ok, cancel, a, close, lk) =>
    {
        _popups.Add(new Opened(t, c, ok, cancel, a, close, lk));
        return new Popup();
    };

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the JSON by plain interpolation without escaping, so arguments must not contain
    /// quotes or backslashes. The empty link_other leaves link_android as the only link.
    /// </summary>
    static string Doc(string version, bool locked = false, string link = "https://store.example/tarsiel", string title = "", string message = "") =>
        $"{{\"title\":\"{title}\",\"message\":\"{message}\",\"link_android\":\"{link}\",\"link_other\":\"\",\"version\":\"{version}\",\"is_lock\":{(locked ? "true" : "false")}}}";

    /// <summary>
    /// Only the first two parts are compared, as numbers: 1.10 is newer than 1.9 because 10 &gt; 9,
    /// though as text it would sort first. Both versions need two numeric parts, otherwise no
    /// notice shows.
    /// </summary>
    [Theory]
    [InlineData("1.3", "1.4", true)]
    [InlineData("1.3", "1.3", false)]
    [InlineData("1.3", "2.0", true)]
    [InlineData("1.9", "1.10", true)]        // numbers, not text
    [InlineData("1.3.9", "1.3.0.1", false)]  // further parts are ignored
    [InlineData("2.0", "1.9", false)]
    [InlineData("1.3", "2", false)]          // one part only
    [InlineData("1.3", "x.4", false)]
    [InlineData("", "1.4", false)]
    public void The_notice_shows_only_for_an_older_major_minor(string current, string newest, bool show) =>
        Assert.Equal(show, new MoxCheckData { version = newest }.IsShowPopup(current));

    [Fact]
    public void A_downloaded_document_is_stored_and_opens_the_notice_with_update_and_late()
    {
        Seam();
        _f.http.Answer(Url, Doc("1.4"));
        _f.Start(c => c.urlCheck = Url);
        _f.backend.Step();

        var get = _f.http.LastRequest(Url)!;
        Assert.Equal(("GET", 5f), (get.method, get.timeoutSeconds));
        Assert.Equal(Doc("1.4"), KeyValueStore.GetString(MoxGameConfig.KEY_CHECK_DATA));
        var p = Assert.Single(_popups);
        // Records compare member by member and delegates by identity, so p.answer is passed back
        // in to let the remaining fields be compared in one go.
        Assert.Equal(new Opened("NOTICE", "New version avaiable. Please update!", "UPDATE", "LATE", p.answer, false, false), p);

        p.answer!(false);                                    // LATE opens nothing
        Assert.Empty(_f.urls.opened);
        p.answer(true);
        Assert.Equal(new[] { "https://store.example/tarsiel" }, _f.urls.opened);
    }

    [Fact]
    public void A_locked_notice_has_no_late_button_and_its_ok_keeps_it_open()
    {
        Seam();
        // The document comes from the store here, and CheckLock is what evaluates it. A locked one
        // gives an empty cancel text and sets lockClose.
        KeyValueStore.SetString(MoxGameConfig.KEY_CHECK_DATA, Doc("2.0", locked: true, title: "Stop", message: "Old"));
        var root = _f.Start();
        Assert.NotNull(root.CheckLock());
        Assert.Equal(("Stop", "Old", "UPDATE", "", false, true), (_popups[0].title, _popups[0].content, _popups[0].ok, _popups[0].cancel, _popups[0].isClose, _popups[0].lockClose));
        Assert.Empty(_f.http.requests);                      // no address, no download
    }

    /// <summary>
    /// The cases are an unclosed object, an array, numbers in place of strings, a string in place
    /// of a boolean, and a missing version. One wrong field rejects the whole document.
    /// </summary>
    [Theory]
    [InlineData("{\"version\": \"1.4\"")]
    [InlineData("[1, 2]")]
    [InlineData("{\"version\": 1.4, \"title\": 5}")]
    [InlineData("{\"version\": \"1.4\", \"is_lock\": \"yes\"}")]
    [InlineData("{\"title\": \"no version\"}")]
    public void A_damaged_download_is_ignored_with_a_log_line_and_the_stored_document_stays(string damaged)
    {
        Seam();
        KeyValueStore.SetString(MoxGameConfig.KEY_CHECK_DATA, Doc("1.4"));
        _f.http.Answer(Url, damaged);
        var root = _f.Start(c => c.urlCheck = Url);
        _f.backend.Step();
        Assert.Empty(_popups);
        Assert.Equal(Doc("1.4"), KeyValueStore.GetString(MoxGameConfig.KEY_CHECK_DATA));
        Assert.Contains("update check: document ignored", _f.LogText());
        Assert.NotNull(root.CheckLock());                    // the last good document still counts
    }

    [Fact]
    public void A_failed_download_or_an_address_without_https_changes_nothing()
    {
        Seam();
        _f.http.Fail(Url);
        KeyValueStore.SetString(MoxGameConfig.KEY_CHECK_DATA, Doc("1.4", locked: true));
        var root = _f.Start(c => c.urlCheck = Url);
        _f.backend.Step();
        Assert.Empty(_popups);
        Assert.Equal(Doc("1.4", locked: true), root.checkData);

        // The first root has to go before another starts: its static state is reset, the object
        // destroyed and the engine stepped. Clearing the requests removes the failed download,
        // which would otherwise break the empty checks below.
        MoxGameConfig.ResetStatics();
        GameObject.Destroy(root.gameObject);
        _f.backend.Step();
        _f.http.requests.Clear();
        // Two of these begin with the letters "https" without having that scheme, so a check of
        // the bare prefix would let them through.
        foreach (var refused in new[] { "http://updates.quillfen.com/check.json", "httpsx://updates.quillfen.com/check.json",
                     "updates.quillfen.com/check.json", "https-check.json" })
        {
            var started = _f.Start(c => c.urlCheck = refused);
            Assert.Empty(_f.http.requests);
            MoxGameConfig.ResetStatics();
            GameObject.Destroy(started.gameObject);
            _f.backend.Step();
        }
    }

    [Fact]
    public void The_data_folders_notice_file_wins_over_the_address()
    {
        Seam();
        // The notice is already recorded after the start, without an engine step, since no
        // download has to arrive.
        File.WriteAllText(Path.Combine(_f.dir, MoxUpdateCheck.LOCAL_FILE), Doc("9.0"));
        _f.Start(c => c.urlCheck = Url);
        Assert.Empty(_f.http.requests);
        Assert.Single(_popups);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_notice_larger_than_its_limit_is_refused_and_never_reaches_the_settings_store(bool local)
    {
        Seam();
        KeyValueStore.SetString(MoxGameConfig.KEY_CHECK_DATA, Doc("1.2"));
        // The message alone fills the limit, so the JSON around it pushes the document over.
        // Version 9.0 would open a notice if it were accepted, while the stored 1.2 is older than
        // 1.3 and opens none.
        string huge = Doc("9.0", message: new string('m', DocumentLimits.UpdateNotice));
        if (local) File.WriteAllText(Path.Combine(_f.dir, MoxUpdateCheck.LOCAL_FILE), huge);
        else _f.http.Answer(Url, huge);
        _f.Start(c => c.urlCheck = Url);
        _f.backend.Step();

        Assert.Equal(Doc("1.2"), KeyValueStore.GetString(MoxGameConfig.KEY_CHECK_DATA));
        Assert.Empty(_popups);
        // The file and the download may word their refusal differently, so either is accepted, and
        // the whole log is printed when neither appears.
        Assert.True(_f.LogText().Contains("refused") || _f.LogText().Contains("too large"), _f.LogText());
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market://details?id=x")]
    [InlineData("store.example/tarsiel")]
    public void An_unsafe_link_is_refused_and_logged(string link)
    {
        Seam();
        KeyValueStore.SetString(MoxGameConfig.KEY_CHECK_DATA, Doc("1.4", link: link));
        _f.Start().CheckLock();
        _popups[0].answer!(true);
        Assert.Empty(_f.urls.opened);
        Assert.Contains("[OpenURL] refused", _f.LogText());
    }

    [Fact]
    public void Without_any_link_update_searches_the_web_for_the_product()
    {
        Seam();
        _f.device.productName = "Tarsiel & Friends";
        KeyValueStore.SetString(MoxGameConfig.KEY_CHECK_DATA, Doc("1.4", link: ""));
        // The product name is escaped before it is appended: the space becomes %20 and the
        // ampersand %26, which unescaped would end the q parameter.
        _f.Start(c => c.urlSearch = "https://search.example/?q=").CheckLock();
        _popups[0].answer!(true);
        Assert.Equal(new[] { "https://search.example/?q=Tarsiel%20%26%20Friends" }, _f.urls.opened);
    }
}
