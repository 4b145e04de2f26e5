/*
 * Checks that the bundle configuration, the packed bundle and the bundle's source folder in the
 * repository agree with one another. The size and hash in the configuration are compared with the
 * packed file, and the source is then packed again and compared byte for byte. A change to the
 * source therefore needs a new bundle and a new configuration entry.
 */
using System.Security.Cryptography;
using System.Text;
using Mox.Sdk.Content;
using Tarsiel.Server;

namespace Sdk.Tests.Content;

public sealed class LocalBackendTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, and three levels above its folder is the
    /// repository root.
    /// </summary>
    static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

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
        // The configuration holds the hash in lower case, while ToHexString gives upper case.
        Assert.Equal(item.sha256, Convert.ToHexString(SHA256.HashData(shipped)).ToLowerInvariant());

        // A fresh name in the temporary folder, so the result cannot depend on an earlier output
        // or its location.
        var again = Path.Combine(Path.GetTempPath(), "tarsiel-pack-" + Guid.NewGuid().ToString("N"));
        var packed = BundlePacker.Pack(Path.Combine(repo, "server", "bundle-src", item.name), item.name, item.GetVersion(), again);
        Assert.Equal(shipped, File.ReadAllBytes(again));
        Assert.Contains($"\"sha256\":\"{item.sha256}\"", packed.ItemLine());
        File.Delete(again);
        // A name that would lead out of the folder is refused with an exception.
        Assert.Throws<ArgumentException>(() => BundlePacker.Pack(repo, "../x", 1, again));
    }
}
