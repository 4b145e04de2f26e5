using System.Net;
using System.Security.Cryptography;
using System.Text;
using Mox.Sdk.Content;
using Tarsiel.Server;

namespace Sdk.Tests.Content;

public sealed class LocalBackendTests
{
    static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://127.0.0.1:5080;http://0.0.0.0:5081", false)]
    [InlineData("http://192.168.1.5:5080", false)]
    [InlineData("http://*:5080", false)]
    [InlineData("https://127.0.0.1:5080", false)]
    public void It_listens_on_loopback_only(string urls, bool accepted)
    {
        Assert.Equal(accepted, LocalBackend.NonLoopback(urls) == null);
        if (!accepted) Assert.Throws<ArgumentException>(() => LocalBackend.Build(new BackendOptions { urls = urls }));
    }

    [Fact]
    public void The_shipped_configuration_matches_the_shipped_bundle_and_packing_is_repeatable()
    {
        var repo = Repo();
        var json = File.ReadAllText(Path.Combine(repo, "server", "content", "bundles", "config.json"));
        var config = MoxAssetBundleConfig.Parse(json, "http://127.0.0.1:5080/bundles/config.json", out var error);
        Assert.True(config != null, error);
        Assert.Equal("http://127.0.0.1:5080/bundles", config!.link);
        var item = Assert.Single(config.assets);
        var shipped = File.ReadAllBytes(Path.Combine(repo, "server", "content", "bundles", "common", "android", item.name));
        Assert.Equal(item.size, shipped.Length);
        Assert.Equal(item.sha256, Convert.ToHexString(SHA256.HashData(shipped)).ToLowerInvariant());

        var again = Path.Combine(Path.GetTempPath(), "tarsiel-pack-" + Guid.NewGuid().ToString("N"));
        var packed = BundlePacker.Pack(Path.Combine(repo, "server", "bundle-src", item.name), item.name, item.GetVersion(), again);
        Assert.Equal(shipped, File.ReadAllBytes(again));
        Assert.Contains($"\"sha256\":\"{item.sha256}\"", packed.ItemLine());
        File.Delete(again);
        Assert.Throws<ArgumentException>(() => BundlePacker.Pack(repo, "../x", 1, again));
    }

    [Fact]
    public async Task The_sinks_append_lines_and_refuse_what_is_not_theirs()
    {
        await using var server = Backend.Start(Path.Combine(Repo(), "server", "content"));
        using var http = new HttpClient();
        var ok = await http.PostAsync(server.url + "/log", new StringContent("{\"event\":\"play_game\",\n\"level\":3}"));
        var notJson = await http.PostAsync(server.url + "/log", new StringContent("hello"));
        var huge = await http.PostAsync(server.url + "/log", new StringContent("\"" + new string('x', LocalBackend.MaxPostBytes) + "\""));
        var form = await http.PostAsync(server.url + "/feedback", new FormUrlEncodedContent(new Dictionary<string, string> { ["stars"] = "2", ["text"] = "More dinos" }));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.BadRequest, HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.OK),
                     (ok.StatusCode, notJson.StatusCode, huge.StatusCode, form.StatusCode));
        Assert.Equal(new[] { "{\"event\":\"play_game\", \"level\":3}" }, File.ReadAllLines(Path.Combine(server.data, "game_log.jsonl")));
        Assert.Equal(new[] { "{\"stars\":\"2\",\"text\":\"More dinos\"}" }, File.ReadAllLines(Path.Combine(server.data, "feedback.jsonl")));

        // Pictures and the notice are served with their types; paths that leave the content folder are not.
        var banners = await http.GetStringAsync(server.url + "/banners");
        Assert.Contains("/banners/banner_2.jpg", banners);
        var jpg = await http.GetAsync(server.url + "/banners/banner_2.jpg");
        Assert.Equal("image/jpeg", jpg.Content.Headers.ContentType!.MediaType);
        Assert.True(Mox.Engine.ImageDecoder.TryDecode(await jpg.Content.ReadAsByteArrayAsync(), "b", out _, out var why), why);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.url + "/bundles/..%2F..%2Fupdate/android/notice.json")).StatusCode);
        Assert.Contains("\"version\"", await http.GetStringAsync(server.url + "/update/notice.json"));
        Assert.Equal(Encoding.UTF8.GetByteCount("Authorization has been denied for this request."),
                     (await http.GetAsync(server.url + "/api/denied")).Content.Headers.ContentLength);
    }
}
