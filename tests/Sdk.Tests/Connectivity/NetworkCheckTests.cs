/*
 * Drives the connectivity check of MoxNetworkManager against a scripted HTTP fake, so each test
 * decides which site answers, fails, times out or is held back. The constructor starts the engine,
 * puts the fake and two sites into the manager, and Check collects each result in _results.
 * Answers to probes arrive only when EngineLoop.RunFrame runs, so a test scripts first, checks
 * second and steps frames last. The engine and the manager are shared static state, hence the
 * common "engine" collection, whose tests xUnit runs one after another, and the reset in Dispose.
 */
using Mox.Engine.Hosting;
using Mox.Sdk.Services.Connectivity;
using Mox.Engine;
using Mox.Engine.Http;

namespace Sdk.Tests.Connectivity;

[Collection("engine")]
public sealed class NetworkCheckTests : IDisposable
{
    const string A = "https://a.example";
    const string B = "https://b.example";
    readonly FakeHttp _http = new();
    readonly MoxNetworkManager _net;
    readonly List<ConnectionResult> _results = new();

    public NetworkCheckTests()
    {
        Harness.Start();
        _net = MoxNetworkManager.Ensure();
        _net.http = _http;
        // The manager's own sites are dropped first, so that the request counts below depend on A
        // and B alone.
        _net.websitesToPing.Clear();
        _net.websitesToPing.AddRange(new[] { A, B });
    }

    public void Dispose()
    {
        EngineLoop.ResetAll();
        Log.Quiet = false;
    }

    void Check() => _net.CheckConnection(_results.Add);

    [Fact]
    public void No_network_answers_at_once_without_a_request()
    {
        _http.networkAvailable = false;
        Check();
        // No frame has run yet: this answer comes inside the CheckConnection call, unlike the
        // probe results.
        Assert.Equal(new[] { ConnectionResult.NetorkCardDisabled }, _results);
        Assert.Empty(_http.requests);
    }

    [Theory]
    [InlineData("ok", "ok", ConnectionResult.Working)]
    [InlineData("fail", "ok", ConnectionResult.Working)]          // one site blocked
    [InlineData("timeout", "ok", ConnectionResult.Working)]
    [InlineData("404", "ok", ConnectionResult.Working)]           // an error status is no proof
    [InlineData("fail", "timeout", ConnectionResult.CannotReachWebsite)]
    [InlineData("404", "fail", ConnectionResult.CannotReachWebsite)]
    public void Probes_settle_the_answer_once_and_only_on_the_main_thread(string a, string b, ConnectionResult expected)
    {
        Script(A, a);
        Script(B, b);
        Check();
        Assert.Empty(_results);                       // answers wait for the frame's drain
        Assert.Equal(new[] { "GET", "GET" }, _http.requests.Select(r => r.method));
        Assert.All(_http.requests, r => Assert.Equal(MoxNetworkManager.DEFAULT_PROBE_TIMEOUT, r.timeoutSeconds));

        EngineLoop.RunFrame();
        // The second frame would bring out a repeated answer, which the exact one-item list below
        // would then reject.
        EngineLoop.RunFrame();
        Assert.Equal(new[] { expected }, _results);
        Assert.Equal(0, _net.runningProbes);
    }

    void Script(string url, string how)
    {
        switch (how)
        {
            case "ok": _http.Answer(url, "<html></html>"); break;
            case "fail": _http.Fail(url); break;
            case "timeout": _http.TimeOut(url); break;
            case "404": _http.Answer(url, "gone", 404); break;
        }
    }

    [Fact]
    public void Failure_comes_after_the_last_outstanding_probe()
    {
        _http.Fail(A);
        _http.Hold(B);
        Check();
        EngineLoop.RunFrame();
        Assert.Empty(_results);
        // A has failed and B is still held, so one site remains and the check may not answer yet.
        Assert.Equal(1, _net.availableServers);

        // The script for B changes before its release, so the held probe ends as a time-out and
        // completes the failure.
        _http.TimeOut(B);
        _http.Release(B);
        EngineLoop.RunFrame();
        Assert.Equal(new[] { ConnectionResult.CannotReachWebsite }, _results);
    }

    [Fact]
    public void A_success_stops_the_other_probes_and_answers_every_waiting_check()
    {
        _http.Hold(A).Answer(B, "ok");
        _http.Hold(B);
        var second = new List<ConnectionResult>();
        Check();
        _net.CheckConnection(second.Add);
        // Two checks with two sites each give 2 x 2 = 4 probes.
        Assert.Equal(4, _net.runningProbes);

        _http.Release(B);                             // both checks' B probes answer
        EngineLoop.RunFrame();
        Assert.Equal(new[] { ConnectionResult.Working }, _results);
        Assert.Equal(new[] { ConnectionResult.Working }, second);
        Assert.Equal(0, _net.runningProbes);

        // A gets a good answer only now, after both checks are settled. Had its probes survived, a
        // second result would turn up in one of the lists.
        _http.Answer(A, "late");
        _http.Release(A);                             // aborted probes never call back
        EngineLoop.RunFrame();
        Assert.Single(_results);
        Assert.Single(second);
    }

    [Fact]
    public void Nothing_to_probe_cannot_reach_a_website()
    {
        _net.websitesToPing.Clear();
        // A blank entry counts as no site at all: the check answers at once and sends no request.
        _net.websitesToPing.Add("  ");
        Check();
        Assert.Equal(new[] { ConnectionResult.CannotReachWebsite }, _results);
        Assert.Empty(_http.requests);
    }

    [Fact]
    public void A_second_manager_destroys_itself()
    {
        var other = new GameObject("again").AddComponent<MoxNetworkManager>();
        // The frame has to run before the duplicate's object is seen as no longer alive.
        EngineLoop.RunFrame();
        Assert.Same(_net, MoxNetworkManager.Instance);
        Assert.False(other.gameObject.alive);
    }
}
