/*
 * Checks that answers which are too large, too deeply nested or redirected elsewhere end as plain
 * failures. The web service test sends one post to a scripted server and waits for the status its
 * listener hears. The bundle list test puts a bad document on the ordinary local server and waits
 * for the controller's callback. Both servers start fresh for each test, and warnings are gathered
 * through the static Log.listener, which is cleared first on the way out.
 */
using Mox.Sdk.Content;
using Mox.Engine;

namespace Sdk.Tests.Content;

/// <summary>The web service and the bundle list against a hostile loopback server and oversized documents.</summary>
[Collection("engine")]
public sealed class HostileAnswerTests : IAsyncLifetime
{
    readonly ContentFixture _f = new();
    readonly HostileServer _hostile = new();
    readonly List<string> _warnings = new();
    Backend _server = null!;

    public Task InitializeAsync()
    {
        _server = Backend.Start();
        // Keeps every message that is not "info", under a lock because it may come from another
        // thread. The list test relies on there being exactly one.
        Log.listener = (level, message) => { if (level != "info") lock (_warnings) _warnings.Add(message); };
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        Log.listener = null;
        _f.Dispose();
        _hostile.Dispose();
        await _server.DisposeAsync();
    }

    // What the web service's address answers → it is a network failure, never an OK with a huge payload.
    [Theory]
    [InlineData("chunked")]
    [InlineData("gzip")]
    [InlineData("redirect")]
    public void A_web_service_answer_past_its_cap_or_redirected_elsewhere_is_a_network_failure(string how)
    {
        // Each case gets past a simpler check. The chunked body announces no length, so its 2 MiB
        // show only while it is read. The gzip body announces a small length and grows to 8 MiB
        // when inflated. A 307 asks the client to repeat the post at another host.
        switch (how)
        {
            case "chunked": _hostile.Chunked("/api/news", 2L << 20); break;
            case "gzip": _hostile.GzipBomb("/api/news", 8 << 20); break;
            default: _hostile.Redirect("/api/news", 307, "http://example.invalid/api/news"); break;
        }
        var w = MoxWebServiceController.Ensure();
        w.LoadApiList($$"""{"domain": "{{_hostile.url}}", "apis": [{"key": "news", "value": "/api/news"}]}""");
        var heard = new List<MoxWebServiceStatus>();
        w.AddListener((_, s, _, _) => heard.Add(s));
        w.SendPostRequest("news", new Mox.Engine.Http.WebForm().Add("q", "1"), false);
        _f.StepUntil(() => heard.Count > 0, 20);
        Assert.Equal(MoxWebServiceStatus.INTERNET_ERROR, Assert.Single(heard));
        // A single entry shows that the request did arrive and was not tried again after the
        // failure.
        Assert.Equal(["/api/news"], _hostile.seen);
    }

    // The bundle list: refused with one log line that names why.
    [Theory]
    [InlineData("large", "answer too large")]
    [InlineData("deep", "nested deeper than")]
    public void A_bundle_list_too_large_or_too_deeply_nested_is_refused_with_one_line_naming_why(string how, string reason)
    {
        // The filler alone is MaxDocumentBytes long, so the JSON around it takes the document over
        // the limit whatever that limit is. The deep one is tiny: 20 arrays inside the object and
        // its assets array, 22 levels in all.
        string doc = how == "large"
            ? "{\"link\":\"\",\"assets\":[],\"note\":\"" + new string('x', MoxAssetBundleConfig.MaxDocumentBytes) + "\"}"
            : "{\"link\":\"\",\"assets\":[" + new string('[', 20) + new string(']', 20) + "]}";
        _server.Put("bundles/config.json", System.Text.Encoding.UTF8.GetBytes(doc));
        var c = MoxAssetBundleController.Ensure();
        bool? ok = null;
        c.LoadConfig(_server.url + "/bundles/config.json", r => ok = r);
        _f.StepUntil(() => ok != null);
        Assert.False(ok);
        Assert.Null(c.assetConfig);
        // A second warning for the same refusal would fail here, as would one that leaves out the
        // document or the reason.
        var line = Assert.Single(_warnings);
        Assert.Contains("bundle configuration", line);
        Assert.Contains(reason, line);
    }
}
