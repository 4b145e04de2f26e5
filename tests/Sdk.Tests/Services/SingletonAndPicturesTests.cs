/*
 * Checks two promises shared across services: a controller keeps a single live copy, and the game
 * and the gallery agree on the pictures folder. The first test runs one scenario over a table of
 * controllers, creating duplicates, loading an empty scene and creating a successor. The second
 * rewrites environment variables and a user-dirs file to try each source of the folder in turn.
 * WidgetFixture supplies the stepped engine and a working directory, and is disposed after each
 * test.
 */
using Mox.Engine;
using Mox.Sdk.Content;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Audio;
using Mox.Sdk.Services.Config;
using Mox.Sdk.Services.Connectivity;
using Mox.Sdk.Services.Notifications;
using Mox.Sdk.UI;
using Mox.Sdk.Widgets.Pictures;
using Sdk.Tests.Widgets;

namespace Sdk.Tests.Services;

[Collection("engine")]
public sealed class SingletonAndPicturesTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, since xUnit creates one instance of the class per test.
    /// </summary>
    readonly WidgetFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>Each service controller: how to add one to an object, its static access, and whether it outlives a scene load.</summary>
    static readonly (string name, Func<GameObject, Behaviour> add, Func<Behaviour?> instance, bool persistent)[] Controllers =
    {
        ("notify", go => go.AddComponent<MoxNotifyController>(), () => MoxNotifyController.Instance, true),
        ("game config", go => go.AddComponent<MoxGameConfig>(), () => MoxGameConfig.Instance, true),
        ("audio", go => go.AddComponent<MoxAudioController>(), () => MoxAudioController.Instance, true),
        ("system notifications", go => go.AddComponent<MoxSystemNotifyManager>(), () => MoxSystemNotifyManager.Instance, true),
        ("network", go => go.AddComponent<MoxNetworkManager>(), () => MoxNetworkManager.Instance, true),
        ("ads helper", go => go.AddComponent<MoxAdsHelper>(), () => MoxAdsHelper.Instance, true),
        ("web service", go => go.AddComponent<MoxWebServiceController>(), () => MoxWebServiceController.Instance, true),
        ("bundles", go => go.AddComponent<MoxAssetBundleController>(), () => MoxAssetBundleController.Instance, true),
        ("gallery", go => go.AddComponent<MoxGalleryController>(), () => MoxGalleryController.Instance, true),
        ("screenshots", go => go.AddComponent<MoxScreenShotController>(), () => MoxScreenShotController.Instance, false),
    };

    [Fact]
    public void Every_controller_keeps_one_copy_and_a_second_destroys_itself()
    {
        // A scene that builds nothing, so whatever is alive after loading it must have survived
        // the load.
        SceneManager.Register("Empty", () => { });
        foreach (var c in Controllers)
        {
            // Without this, a leftover copy would already hold the instance, and the object meant
            // to be first would destroy itself as the duplicate. The step lets the destruction
            // take effect before the next one is added.
            if (c.instance() is { } earlier) { GameObject.Destroy(earlier.gameObject); _f.engine.Step(); }   // made by a controller before
            var first = c.add(new GameObject(c.name + " 1"));
            var second = c.add(new GameObject(c.name + " 2"));
            // Both copies exist before this frame runs; afterwards the earlier one must have won.
            _f.engine.Step();
            Assert.True(first.gameObject.alive, c.name);
            Assert.False(second.gameObject.alive, c.name);
            Assert.Same(first, c.instance());

            SceneManager.LoadScene("Empty");
            _f.engine.Step();
            // The comparison works both ways: persistent controllers must still be alive, and the
            // screenshot controller must be gone.
            Assert.True(first.gameObject.alive == c.persistent, $"{c.name} alive after a scene load: {first.gameObject.alive}");
            // A controller that went with its scene has nothing left to destroy, so the
            // replacement check is left to the persistent ones.
            if (!c.persistent) continue;

            GameObject.Destroy(first.gameObject);                       // once the copy is gone, a new one may serve
            _f.engine.Step();
            var next = c.add(new GameObject(c.name + " 3"));
            _f.engine.Step();
            Assert.True(next.gameObject.alive, c.name);
            Assert.Same(next, c.instance());
            // Removes the successor so that it does not live on into the next round of the loop.
            GameObject.Destroy(next.gameObject);
            _f.engine.Step();
        }
    }

    /// <summary>
    /// The sources are tried in order: the environment variable, then the user-dirs file, then
    /// Pictures under the home folder. A relative path in the environment or an empty entry in the
    /// file counts as not set, and the next source is used.
    /// </summary>
    [Theory]
    [InlineData("/srv/shots", null, "/srv/shots")]                                  // the environment wins when absolute
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "~/Bilder")]              // a German desktop's user-dirs file
    [InlineData("relative/dir", "XDG_PICTURES_DIR=\"/data/Images\"", "/data/Images")] // a relative setting is no folder
    [InlineData(null, "XDG_PICTURES_DIR=\"\"", "~/Pictures")]
    [InlineData(null, null, "~/Pictures")]
    public void The_pictures_folder_follows_the_desktop_and_the_game_and_gallery_share_it(string? fromEnv, string? userDirs, string expected)
    {
        string config = Path.Combine(_f.dir, "config");
        Directory.CreateDirectory(config);
        // With null no file is written, which covers a desktop that has no user-dirs file.
        if (userDirs != null)
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n" + userDirs + "\n");
        // Environment variables belong to the whole process, so the old values are kept and
        // restored even when an assertion fails.
        string? oldPictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        string? oldConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", fromEnv);
            // Points the lookup at the test's own folder, so the user-dirs file of the machine
            // running the test has no influence.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The "~/" is shorthand of the test data alone; "~/Bilder" becomes the Bilder folder
            // under the real home folder.
            string want = expected.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(home, expected[2..]) : expected;
            Assert.Equal(want, FileHelper.PicturesFolder());
            Assert.Equal(want, MoxGalleryController.picturesFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", oldPictures);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldConfig);
        }
    }
}
