/*
 * Tests the web service controller against two local servers: one is the configured domain, the
 * other stands for a foreign origin. Each test starts with a table of codes and addresses, a
 * listener that records every broadcast in _heard, and a counter for logouts. A test sends a
 * request by code, steps the engine until _heard grows, and then looks at the status, the popups
 * or the requests the servers recorded. The controller, its time-out, the clock and the fault
 * switch are reached through statics, so the class belongs to the "engine" collection, and tests
 * that change the clock or the switch put them back.
 */
using Mox.Sdk.Content;
using Mox.Sdk.Services;
using Mox.Engine;
using Mox.Engine.Http;

namespace Sdk.Tests.Content;

[Collection("engine")]
public sealed class WebServiceTests : IAsyncLifetime
{
    readonly ContentFixture _f = new();
    Backend _server = null!, _other = null!;
    MoxWebServiceController _w = null!;
    /// <summary>
    /// Broadcasts in the order they were heard; tests compare its length before and after a request
    /// to know when the outcome is in.
    /// </summary>
    readonly List<(string code, MoxWebServiceStatus status, string payload, string raw)> _heard = new();
    int _logouts;

    public Task InitializeAsync()
    {
        _server = Backend.Start();
        _other = Backend.Start();
        _w = MoxWebServiceController.Ensure();
        // The table holds special cases on purpose. "login" appears twice to show which entry
        // wins, "elsewhere" is a full address on the other server, "redirect" starts at the domain
        // and is sent on to the other server, and "nobody" points at a loopback port where no
        // answer is expected.
        _w.LoadApiList($$"""
            {"domain": "{{_server.url}}", "apis": [
              {"key": "login", "value": "/api/login"}, {"key": "profile", "value": "/api/profile"},
              {"key": "leaderboard", "value": "/api/leaderboard"}, {"key": "rename", "value": "/api/rename"},
              {"key": "news", "value": "/api/news"}, {"key": "maintenance", "value": "/api/maintenance"},
              {"key": "denied", "value": "/api/denied"}, {"key": "crash", "value": "/api/crash"},
              {"key": "slow", "value": "/api/slow?seconds=5"}, {"key": "redirect", "value": "/api/redirect?port={{_other.port}}"},
              {"key": "elsewhere", "value": "{{_other.url}}/api/leaderboard"},
              {"key": "nobody", "value": "http://127.0.0.1:9/api/leaderboard"},
              {"key": "login", "value": "/api/other-login"}
            ]}
            """);
        _w.AddListener((c, s, p, r) => _heard.Add((c, s, p, r)));
        _w.onLogout = () => _logouts++;
        // Two seconds is less than the five that "slow" takes, so that request ends as a network
        // error without a long wait.
        MoxWebServiceController.TIME_OUT = 2;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _f.Dispose();
        await _server.DisposeAsync();
        await _other.DisposeAsync();
    }

    (MoxWebServiceStatus status, string payload) Get(string code, bool isData, string req = "")
    {
        // Waits for one more broadcast than before, then runs an extra step, so that a second
        // broadcast of the same outcome would be caught by the count.
        int before = _heard.Count;
        _w.SendGetRequest(code, req, isData);
        _f.StepUntil(() => _heard.Count > before, 20);
        _f.engine.Step();
        Assert.Equal(before + 1, _heard.Count);
        return (_heard[^1].status, _heard[^1].payload);
    }

    // The answers of the back end → the status broadcast (the HTTP status first, then the text).
    [Theory]
    [InlineData("leaderboard", false, MoxWebServiceStatus.OK, "{\"Message\":\"Success\"")]
    [InlineData("news", false, MoxWebServiceStatus.SERVER_EXCEPTION, "")]
    [InlineData("maintenance", false, MoxWebServiceStatus.SERVER_EXCEPTION, "")]
    [InlineData("denied", false, MoxWebServiceStatus.AUTHORIZATION_EXCEPTION, "")]
    [InlineData("profile", true, MoxWebServiceStatus.AUTHORIZATION_EXCEPTION, "")]
    [InlineData("crash", false, MoxWebServiceStatus.SERVER_EXCEPTION, "")]
    [InlineData("slow", true, MoxWebServiceStatus.INTERNET_ERROR, "")]
    [InlineData("nobody", false, MoxWebServiceStatus.INTERNET_ERROR, "")]
    public void Each_kind_of_answer_is_classified_and_broadcast_once(string code, bool isData, MoxWebServiceStatus status, string payloadStart)
    {
        var (s, payload) = Get(code, isData);
        Assert.Equal(status, s);
        Assert.StartsWith(payloadStart, payload);
        // A refused authorization calls the logout callback once, and the other statuses leave it
        // alone.
        Assert.Equal(status == MoxWebServiceStatus.AUTHORIZATION_EXCEPTION ? 1 : 0, _logouts);
        if (status == MoxWebServiceStatus.INTERNET_ERROR) Assert.Equal("", _heard[^1].raw);
        // The first network error of a spell shows the unstable-connection notice.
        Assert.Equal(status == MoxWebServiceStatus.INTERNET_ERROR ? 1 : 0, _f.popups.Count(p => p.title == "NOTIFICATION"));
    }

    [Fact]
    public void Data_answers_carry_their_payload_or_show_their_message_and_the_token_is_used()
    {
        // The count is taken before sending, since the wait below looks for any growth beyond it.
        int before = _heard.Count;
        _w.SendPostRequest("login", new WebForm().Add("user", "Rexy"), true);
        _f.StepUntil(() => _heard.Count > before);
        var login = _heard[^1];
        Assert.Equal(("login", MoxWebServiceStatus.OK), (login.code, login.status));
        Assert.StartsWith("Bearer ", login.payload);
        Assert.Equal(1, _server.Count("/api/login"));   // the first of the repeated codes was kept

        // The payload already starts with "Bearer ", so it is handed over whole as the token. The
        // profile request, which is refused without a token in the test above, now succeeds.
        _w.SetToken(login.payload);
        var (s, profile) = Get("profile", true);
        Assert.Equal(MoxWebServiceStatus.OK, s);
        Assert.Contains("\"name\":\"Rexy\"", profile);

        before = _heard.Count;
        _w.SendPostRequest("rename", new WebForm().Add("name", "Rex"), true);
        _f.StepUntil(() => _heard.Count > before);
        // The server did answer, but with a refusal in its data, so the status is ERROR and its
        // message is shown as a popup.
        Assert.Equal(MoxWebServiceStatus.ERROR, _heard[^1].status);
        Assert.Equal(("ERROR", "That name is already taken."), Assert.Single(_f.popups));

        // Ignored codes show no popup.
        _w.AddIgnoreCodes(new List<string> { "rename" });
        before = _heard.Count;
        _w.SendPostRequest("rename", new WebForm().Add("name", "admin"), true);
        _f.StepUntil(() => _heard.Count > before);
        Assert.Equal(MoxWebServiceStatus.ERROR, _heard[^1].status);
        // The popup list still holds the one from the first rename, so a count of one means the
        // second added none.
        Assert.Single(_f.popups);
    }

    [Fact]
    public void A_listener_that_throws_is_a_fault_reported_after_the_others_heard_the_outcome()
    {
        // Three listeners are now attached in order: the recorder from the set-up, the one that
        // throws, and this one. This one is heard only if the broadcast goes on past the
        // exception.
        var mine = new List<MoxWebServiceStatus>();
        _w.OnWebServiceResponse += (_, _, _, _) => throw new InvalidOperationException("listener bug");
        _w.OnWebServiceResponse += (_, s, _, _) => mine.Add(s);
        _w.SendGetRequest("leaderboard", "", false);
        // With Faults.rethrow on, the listener's exception comes out of the engine step that
        // delivers the answer, after the other listeners were called.
        var e = Assert.Throws<InvalidOperationException>(() => _f.StepUntil(() => _heard.Count > 0));
        Assert.Equal("listener bug", e.Message);
        Assert.Equal(new[] { MoxWebServiceStatus.OK }, mine);
        Assert.Single(_heard);

        // In the game the fault is counted and logged, and the next outcome reaches everyone again.
        Faults.rethrow = false;
        // The switch is static, so it is turned back on even when an assert fails, or later tests
        // would miss their faults.
        try
        {
            // The count runs on across tests, so the check is for a rise of one and not for a
            // fixed number.
            int faults = Faults.count;
            Get("leaderboard", false);
            Assert.Equal(2, mine.Count);
            Assert.Equal(faults + 1, Faults.count);
            // The report names the class the failing listener belongs to, so the culprit can be
            // found from the log.
            Assert.StartsWith("web service listener of WebServiceTests", Faults.last);
        }
        finally { Faults.rethrow = true; }
    }

    // Every failure takes the loading overlay down, so the player is never left behind it; a success leaves it to the caller.
    [Theory]
    [InlineData("crash", false, false)]
    [InlineData("denied", false, false)]
    [InlineData("nobody", false, false)]
    [InlineData("rename", true, false)]
    [InlineData("leaderboard", false, true)]
    public void Failures_hide_the_loading_overlay(string code, bool post, bool stillShown)
    {
        // The layer controller gets one step before the overlay is shown, and the overlay is up
        // before the request is sent, so whatever takes it down is the outcome.
        var layers = Mox.Sdk.UI.MoxLayerController.Create();
        _f.engine.Step();
        layers.ShowLoading(false, null);
        int before = _heard.Count;
        // "rename" is sent as a post with a name that is taken, which covers a refusal in the data
        // next to the HTTP and network failures.
        if (post) _w.SendPostRequest(code, new WebForm().Add("name", "Rex"), true);
        else _w.SendGetRequest(code, "", false);
        _f.StepUntil(() => _heard.Count > before);
        Assert.Equal(stillShown, layers.IsLayerLoadingActive());
    }

    /// <summary>
    /// The same request without the ignore entry shows one notice in the classification test; the
    /// status broadcast is the same either way.
    /// </summary>
    [Fact]
    public void An_ignored_code_shows_no_notice_for_a_network_error()
    {
        _w.AddIgnoreCodes(new List<string> { "nobody" });
        Assert.Equal(MoxWebServiceStatus.INTERNET_ERROR, Get("nobody", false).status);
        Assert.Empty(_f.popups);
    }

    [Fact]
    public void A_document_that_is_refused_keeps_the_table_in_force()
    {
        // Covers empty text, JSON that is cut off, a root that is not an object, a key of the
        // wrong type, and a document of over 300 KiB. All go to one controller in turn, so an
        // early one that damaged the table would also be noticed later.
        foreach (var bad in new[] { "", "{\"domain\": ", "[1, 2]", "{\"apis\": [{\"key\": 5}]}", "{\"domain\": \"" + new string('x', 300 * 1024) + "\"}" })
        {
            Assert.False(_w.LoadApiList(bad));
            Assert.Equal(_server.url, MoxWebServiceController.domain);
            Assert.Equal(_server.url + "/api/leaderboard", _w.AddressOf("leaderboard"));
        }
    }

    [Fact]
    public void The_controller_reads_its_own_document_when_it_wakes_and_a_second_one_goes()
    {
        // The controller from the set-up has to be gone first, and the step lets the destruction
        // take effect; otherwise the new one would be the second.
        GameObject.Destroy(_w.gameObject);
        _f.engine.Step();
        var go = new GameObject("Service");
        // The object stays inactive while apiData is filled in, so the controller does not wake
        // before its document is there. SetActive(true) then wakes it within the call, as no step
        // runs before the checks.
        go.SetActive(false);
        var first = go.AddComponent<MoxWebServiceController>();
        first.apiData = "{\"domain\": \"" + _other.url + "\", \"apis\": [{\"key\": \"top\", \"value\": \"/api/leaderboard\"}]}";
        go.SetActive(true);
        Assert.Same(first, MoxWebServiceController.Instance);
        Assert.Equal(_other.url + "/api/leaderboard", first.AddressOf("top"));

        // The newcomer gives way: its whole game object is destroyed by the next step, and
        // Instance still points to the first.
        var second = new GameObject("Service again").AddComponent<MoxWebServiceController>();
        _f.engine.Step();
        Assert.True(second.gameObject.destroyed);
        Assert.Same(first, MoxWebServiceController.Instance);
    }

    [Fact]
    public void A_logout_callback_that_throws_still_leaves_the_outcome_broadcast()
    {
        // The exception still reaches the test through the engine step, but the recorder must
        // already have heard the outcome once by then.
        _w.onLogout = () => throw new InvalidOperationException("logout bug");
        _w.SendGetRequest("denied", "", false);
        Assert.Throws<InvalidOperationException>(() => _f.StepUntil(() => _heard.Count > 0));
        Assert.Equal(MoxWebServiceStatus.AUTHORIZATION_EXCEPTION, Assert.Single(_heard).status);
    }

    [Fact]
    public void The_token_goes_only_to_the_domain_origin_and_an_unknown_code_sends_nothing()
    {
        _w.SetToken("Bearer secret-42");
        Get("leaderboard", false);
        Assert.Equal("Bearer secret-42", _server.record.requests.Last(r => r.path == "/api/leaderboard").authorization);

        // Both requests end at the other server's leaderboard, one directly and one by a redirect
        // from the domain, which makes two. The servers share a host and differ in port, and that
        // is enough to make another origin, so neither request may arrive with the token.
        Get("elsewhere", false);
        Get("redirect", false);
        Assert.Equal(2, _other.Count("/api/leaderboard"));
        Assert.All(_other.record.requests, r => Assert.Null(r.authorization));

        // Requests on both servers are counted before and after. The unknown code is still
        // broadcast, as an ERROR, so a caller that waits for an outcome gets one.
        int sent = _server.record.requests.Count + _other.record.requests.Count;
        var (s, _) = Get("no-such-code", false);
        Assert.Equal(MoxWebServiceStatus.ERROR, s);
        Assert.Equal(sent, _server.record.requests.Count + _other.record.requests.Count);
    }

    [Fact]
    public void A_request_still_on_its_way_when_the_controller_goes_is_broadcast_once_as_a_network_failure()
    {
        Get("leaderboard", false);                    // answered: no longer on its way
        _w.SendGetRequest("slow", "", true);
        // One step sets the request going; it is still unanswered, so the one broadcast heard is
        // that of "leaderboard".
        _f.engine.Step();
        Assert.Single(_heard);
        GameObject.Destroy(_w.gameObject);
        _f.engine.Step();
        // Destroying the controller ends the open request with a network error within one step,
        // while the answered one is not broadcast again.
        Assert.Equal(new[] { ("leaderboard", MoxWebServiceStatus.OK), ("slow", MoxWebServiceStatus.INTERNET_ERROR) },
            _heard.Select(h => (h.code, h.status)));
        // Nothing more, not even once the request would have timed out.
        var until = DateTime.UtcNow.AddSeconds(MoxWebServiceController.TIME_OUT + 0.5);
        // Steps on for 2.5 seconds, past the 2-second time-out, so a late time-out would have had
        // its chance to be broadcast.
        while (DateTime.UtcNow < until) { _f.engine.Step(); Thread.Sleep(5); }
        Assert.Equal(2, _heard.Count);
    }

    /// <summary>
    /// The token may travel when scheme, host and port all match the domain and the connection is
    /// https or loopback. The "api.example.evil" row begins with the domain's own text, so
    /// comparing prefixes would wrongly let it through.
    /// </summary>
    [Theory]
    [InlineData("https://api.example/v1/x", "https://api.example", true)]
    [InlineData("http://api.example/v1/x", "http://api.example", false)]       // plain http off loopback
    [InlineData("http://127.0.0.1:5080/api", "http://127.0.0.1:5080", true)]
    [InlineData("http://127.0.0.1:5081/api", "http://127.0.0.1:5080", false)]  // another port
    [InlineData("https://api.example.evil/x", "https://api.example", false)]
    [InlineData("https://api.example/x", "http://api.example", false)]         // another scheme
    [InlineData("not an address", "https://api.example", false)]
    public void Token_origin_rule(string url, string domain, bool carries) =>
        Assert.Equal(carries, MoxWebServiceController.MayCarryToken(url, domain));

    /// <summary>
    /// The status is judged first: 401 and 403 mean authorization, 429 and 500 upward a server
    /// fault, whatever the text says. Others, even 404 and 499, are judged by the text. There the
    /// match is on exact characters: {"Message":"Error"} is a fault, but {"Message": "Fail"} with a
    /// space passes. In an array one "Success" anywhere is enough, and "Successor" does not count
    /// as one.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"Message\":\"Success\",\"Data\":1}", MoxWebServiceStatus.OK)]
    [InlineData(200, "{\"Message\":\"Error\"}", MoxWebServiceStatus.SERVER_EXCEPTION)]
    [InlineData(200, "{\"error\":0,\"data\":\"x\"}", MoxWebServiceStatus.OK)]
    [InlineData(200, "", MoxWebServiceStatus.SERVER_EXCEPTION)]
    [InlineData(200, "<?xml version=\"1.0\"?><a/>", MoxWebServiceStatus.SERVER_EXCEPTION)]
    [InlineData(200, "Authorization has been denied for this request.", MoxWebServiceStatus.AUTHORIZATION_EXCEPTION)]
    [InlineData(401, "{\"Message\":\"Success\"}", MoxWebServiceStatus.AUTHORIZATION_EXCEPTION)]
    [InlineData(403, "", MoxWebServiceStatus.AUTHORIZATION_EXCEPTION)]
    [InlineData(503, "{\"error\":0}", MoxWebServiceStatus.SERVER_EXCEPTION)]
    [InlineData(500, "{\"error\":0}", MoxWebServiceStatus.SERVER_EXCEPTION)]
    [InlineData(499, "{\"error\":0}", MoxWebServiceStatus.OK)]
    [InlineData(429, "{\"error\":0}", MoxWebServiceStatus.SERVER_EXCEPTION)]   // rate limited
    [InlineData(404, "{\"error\":0}", MoxWebServiceStatus.OK)]
    [InlineData(200, "[{\"Message\":\"Fail\"},{\"Message\":\"Success\"}]", MoxWebServiceStatus.OK)]
    [InlineData(200, "[{\"Message\":\"Success\"},{\"Message\":\"Fail\"}]", MoxWebServiceStatus.OK)]
    [InlineData(200, "[{\"Message\":\"Fail\"},{\"Message\":\"Successor\"}]", MoxWebServiceStatus.SERVER_EXCEPTION)]
    [InlineData(200, "{\"Message\": \"Fail\"}", MoxWebServiceStatus.OK)]   // not the exact opening
    public void Classification_of_status_and_text(int status, string text, MoxWebServiceStatus expected)
    {
        Assert.Equal(expected, MoxWebServiceController.Classify(status, text));
        // CheckError is given the text without a status, so the two can be compared only where the
        // status has no say.
        if (status == 200) Assert.Equal(expected, MoxWebServiceController.Instance!.CheckError(text));
    }

    [Fact]
    public void A_game_builds_reads_and_times_the_table_in_code()
    {
        // The domain ends in a slash and the value begins with one; the address must come out with
        // a single slash between them.
        var api = new MoxWebServiceApi { domain = _server.url + "/" };
        api.apis.Add(new MoxWebServiceApiItem { key = "top", value = "/api/leaderboard" });
        api.apis.Add(new MoxWebServiceApiItem { key = "far", value = _other.url + "/api/leaderboard" });
        _w.LoadApiList(api);
        // The new table replaces the old one: none of the codes from the set-up remain, and the
        // order is kept.
        Assert.Equal(new[] { "top", "far" }, _w.apiLists.Keys);
        Assert.Equal(_server.url + "/api/leaderboard", _w.AddressOf("top"));
        Assert.Equal(MoxWebServiceStatus.OK, Get("top", false).status);

        // Writes the table in force to JSON and reads it back. The domain returns without its
        // trailing slash, while the values stay as they were entered, relative or absolute.
        var read = MoxWebServiceApi.Parse(_w.GetApiList().ToJson(), out _)!;
        Assert.Equal(_server.url, read.domain);
        Assert.Equal(new[] { ("top", "/api/leaderboard"), ("far", _other.url + "/api/leaderboard") }, read.apis.Select(a => (a.key, a.value)));
        // A domain of the wrong type refuses the document, and the reason comes back through the
        // out parameter.
        Assert.Null(MoxWebServiceApi.Parse("{\"domain\": 5}", out var why));
        Assert.NotNull(why);

        // The time-out is the game's to set, not only the toolkit's.
        var timeOut = typeof(MoxWebServiceController).GetField(nameof(MoxWebServiceController.TIME_OUT));
        Assert.True(timeOut is { IsPublic: true, IsStatic: true, IsInitOnly: false });
    }

    [Fact]
    public void A_spell_without_internet_reports_itself_once_every_300_seconds()
    {
        OnClock(clock =>
        {
            int lost = 0;
            _w.onLostInternetSoFar = () => lost++;
            var answers = new List<bool>();
            // Seconds to move the clock before each check, giving the times 0, 100, 300, 301, 311,
            // 601 and 602. The report at 301 restarts the count, so 601 is exactly 300 later and
            // still silent, and 602 reports again.
            foreach (int step in new[] { 0, 100, 200, 1, 10, 290, 1 })
            {
                clock.Advance(TimeSpan.FromSeconds(step));
                answers.Add(_w.CheckLostInternetSoFar());
            }
            // The first error starts the spell; exactly 300 s is not yet past it, 301 s is; the report starts the next 300 s.
            Assert.Equal(new[] { false, false, false, true, false, false, true }, answers);
            Assert.Equal(2, lost);
            // After a reset the next error is the first of a new spell, so it reports nothing.
            _w.ResetLastTimeInternetError();
            Assert.False(_w.CheckLostInternetSoFar());
        });
    }

    [Fact]
    public void An_answer_between_two_network_errors_ends_the_spell()
    {
        // The gap of 301 seconds would be long enough for a report if the first spell were still
        // running. No report and a second notice together show that the answer in between ended
        // it.
        OnClock(clock =>
        {
            int lost = 0;
            _w.onLostInternetSoFar = () => lost++;
            Get("nobody", false);                          // the spell starts, with its notice
            Get("leaderboard", false);                     // the network answers again
            clock.Advance(TimeSpan.FromSeconds(301));
            Get("nobody", false);                          // a new spell: a notice, not "lost so far"
            Assert.Equal(0, lost);
            Assert.Equal(2, _f.popups.Count(p => p.title == "NOTIFICATION"));
        });
    }

    /// <summary>Runs the body with the toolkit's clock on a hand-moved one, then puts the real clock back.</summary>
    static void OnClock(Action<ManualClock> body)
    {
        // The starting moment is arbitrary, as the tests depend on the time that passes and not on
        // the date.
        var clock = new ManualClock(new DateTime(2025, 5, 1, 12, 0, 0));
        // The clock source is static, so the old one goes back in a finally block; a failed assert
        // in the body would otherwise leave later tests on a clock that stands still.
        var old = MoxClock.Source;
        MoxClock.Source = clock;
        try { body(clock); }
        finally { MoxClock.Source = old; }
    }
}
