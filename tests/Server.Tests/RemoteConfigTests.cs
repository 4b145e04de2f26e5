/*
 * Covers the remote-configuration document from its checks to its delivery over HTTP. The theory
 * calls the validator directly; the other test stores a document through the operator's verb and
 * fetches it from a running back end on the same database. The verb and the server meet only in
 * the store, so the test clears the server's cached copy between the two.
 */
using System.Net;
using Tarsiel.Server;

namespace Server.Tests;

public sealed class RemoteConfigTests
{
    /// <summary>
    /// A null fault means the document is valid; otherwise the error must contain the given text.
    /// The rows show that keys are case-sensitive, a number in quotes is refused, and adsConfigStr
    /// may be an object or a string holding JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"reviveMax\": 3, \"bonusDrop\": false, \"frenzyList\": \"1, 4,2\", \"specialTarsielRate\": 12.5}", null)]
    [InlineData("{\"adsConfigStr\": {\"timeBetweenToShowAppOpen\": 30, \"listTimeStartToShowInterstitial\": [60, 300]}}", null)]
    [InlineData("{\"adsConfigStr\": \"{\\\"countStartToShowAppOpen\\\": 2}\"}", null)]
    [InlineData("{}", null)]
    [InlineData("[1]", "JSON object")]
    [InlineData("{\"reviveMax\": 3", "not JSON")]
    [InlineData("{\"revivemax\": 3}", "'revivemax' is not a remote-configuration key")]
    [InlineData("{\"reviveMax\": 3.5}", "whole number")]
    [InlineData("{\"reviveMax\": -1}", "must be 0-1000")]
    [InlineData("{\"reviveMax\": \"3\"}", "whole number")]
    [InlineData("{\"bonusDrop\": \"false\"}", "true or false")]
    [InlineData("{\"specialTarsielRate\": 101}", "must be 0-100")]
    [InlineData("{\"frenzyList\": \"1,5\"}", "'5'")]
    [InlineData("{\"adsConfigStr\": \"{not json\"}", "not JSON text")]
    [InlineData("{\"adsConfigStr\": {\"listTimeStartToShowInterstitial\": [300, 60]}}", "ascending")]
    [InlineData("{\"adsConfigStr\": {\"showEverything\": 1}}", "not an ad timing")]
    [InlineData("{\"reviveMax\": 1, \"reviveMax\": 2}", "twice")]
    public void A_document_is_checked_key_by_key(string json, string? fault)
    {
        bool ok = RemoteConfigDocument.TryValidate(json, out var compact, out var etag, out var error);
        Assert.True(ok == (fault == null), error);
        // The tag includes its double quotes, as HTTP requires, around 20 lowercase hex digits.
        if (ok) Assert.Matches("^\"[0-9a-f]{20}\"$", etag);
        else Assert.Contains(fault!, error);
    }

    [Fact]
    public async Task The_document_set_by_the_verb_is_served_with_an_entity_tag()
    {
        await using var db = Database.Sqlite();
        await using var a = await Instance.StartAsync(db);
        Assert.Equal(HttpStatusCode.NotFound, (await a.http.GetAsync("/config/remote.json")).StatusCode);

        var file = Path.Combine(db.dataDir, "remote.json");
        File.WriteAllText(file, "{\"reviveMax\": 7}");
        Assert.Equal(0, Verbs.Run(db, "config", "set", file));
        // 7000 is over the limit of 1000 for reviveMax, so the verb must exit with 1 and leave the
        // stored 7 alone.
        File.WriteAllText(file, "{\"reviveMax\": 7000}");
        Assert.Equal(1, Verbs.Run(db, "config", "set", file));   // refused: the served one stays

        // The first request, answered 404, came before the verb wrote to the store. Without this
        // call the server could still answer from what it had cached then.
        a.app.Services.GetService(typeof(ContentCache)).As<ContentCache>().remote.Invalidate();
        var first = await a.http.GetAsync("/config/remote.json");
        // The space after the colon is gone, so the compact form is served and not the text of the
        // input.
        Assert.Equal("{\"reviveMax\":7}", await first.Content.ReadAsStringAsync());
        var tag = first.Headers.ETag!;
        var again = new HttpRequestMessage(HttpMethod.Get, "/config/remote.json");
        again.Headers.IfNoneMatch.Add(tag);
        var second = await a.http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, second.StatusCode);
        Assert.Equal(tag, second.Headers.ETag);
        var stale = new HttpRequestMessage(HttpMethod.Get, "/config/remote.json");
        // A tag that does not match must bring the full document with 200, not 304.
        stale.Headers.IfNoneMatch.Add(new System.Net.Http.Headers.EntityTagHeaderValue("\"0000\""));
        Assert.Equal(HttpStatusCode.OK, (await a.http.SendAsync(stale)).StatusCode);
    }
}

static class Cast
{
    /// <summary>
    /// A cast in call form, so it can stand in a chain. It throws InvalidCastException when the
    /// object is of another type.
    /// </summary>
    public static T As<T>(this object? o) => (T)o!;
}
