/*
 * Boots the game with a stored update document and checks what the message popup shows and whether
 * the boot goes on. The constructor sets the device version, link opener, popup layer and scenes;
 * Boot then stores the document, installs the services, loads the boot scene and steps the engine.
 * Tests press buttons by calling the popup's click listeners and step the engine again before they
 * look at the scene.
 */
using Game.Tests.State;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Config;
using Mox.Sdk.Services.Remote;
using Mox.Sdk.Services.Update;
using Mox.Sdk.UI;
using Mox.Engine;
using Mox.Engine.Platform;
using Mox.Engine.Platform.Ads;
using Mox.Engine.Platform.Analytics;
using Mox.Engine.Platform.Url;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Run;
using Tarsiel.Game.Screens.Meta.Update;
using Tarsiel.Game.Services;
using Tarsiel.Game.State;
using Tarsiel.Game;
using Tarsiel.Game.Actors;

namespace Game.Tests.Services;

/// <summary>The update notice at boot: the real SDK root, the message popup and the boot routine together.</summary>
[Collection("engine")]
public sealed class UpdateNoticeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the device and opener set there come
    /// on top of the fixture.
    /// </summary>
    readonly StateFixture _f = new();
    readonly LogUrlOpener _urls = new();

    public UpdateNoticeTests()
    {
        PlatformServices.device = new FakeDeviceInfo { appVersion = "1.3.2" };
        UrlPlatform.opener = _urls;
        UIKit.RegisterLayer(LPopup.Key, LPopup.Build);
        SceneSetup.Register();
    }

    public void Dispose() => _f.Dispose();

    void Boot(string document)
    {
        // The document has to be in the store before the services are installed and the boot scene
        // looks for a notice.
        KeyValueStore.SetString(MoxGameConfig.KEY_CHECK_DATA, document);
        GameServices.Install(new ScriptedAdNetwork(), new ScriptedAnalyticsService(), GameServices.DesktopAdUnits());
        SceneManager.LoadScene(GameScenes.Boot);
        _f.backend.StepSeconds(4);
    }

    static LPopup Shown()
    {
        // A missing controller or layer gives null here and fails on the assert below, not with an
        // exception.
        var popup = MoxLayerController.Instance?.GetLayer(LPopup.Key) as LPopup;
        Assert.NotNull(popup);
        Assert.True(popup.isActive);
        return popup;
    }

    [Fact]
    public void A_locked_version_stays_on_the_boot_screen_and_update_opens_the_store_each_time()
    {
        // The document has no title or message, so the default texts appear. Being locked leaves
        // OK as the sole active button.
        Boot("{\"version\":\"1.4\",\"is_lock\":true,\"link_android\":\"https://store.example/tarsiel\"}");
        var popup = Shown();
        Assert.Equal(("NOTICE", "New version avaiable. Please update!"), (popup.txtTitle!.text, popup.txtInfo!.text));
        Assert.Equal((true, false, false), (popup.btOk!.active, popup.btActionCancel!.active, popup.btCancel!.active));

        popup.BtOkClickListener();
        popup.BtOkClickListener();
        _f.backend.StepSeconds(5);
        Assert.True(popup.isActive);
        Assert.Equal(GameScenes.Boot, SceneManager.activeSceneName);
        Assert.Equal(2, _urls.opened.Count);
    }

    [Fact]
    public void Late_closes_an_unlocked_notice_and_the_boot_goes_on_without_opening_a_link()
    {
        // Version parts compare as numbers: 1.10 is newer than 1.3.2 because 10 is above 3, though
        // as text it would sort lower.
        Boot("{\"version\":\"1.10\",\"title\":\"Update\",\"link_android\":\"https://store.example/tarsiel\"}");
        var popup = Shown();
        Assert.Equal((true, true, "LATE"), (popup.btOk!.active, popup.btActionCancel!.active, popup.txtBtCancel!.text));
        Assert.Equal(GameScenes.Boot, SceneManager.activeSceneName);

        popup.BtActionCancelClickListener();
        _f.backend.StepSeconds(3);
        Assert.Equal(GameScenes.GamePlay, SceneManager.activeSceneName);
        Assert.Empty(_urls.opened);
    }

    [Fact]
    public void The_same_message_is_not_opened_twice_and_a_plain_message_closes_with_a_false_answer()
    {
        Boot("");
        Assert.Equal(GameScenes.GamePlay, SceneManager.activeSceneName);   // no document: no notice
        // Starts as null so that "not answered yet" differs from false; Assert.False fails on
        // null.
        bool? answer = null;
        var first = LPopup.OpenPopup("Oops!", "No connection", ok => answer = ok, isClose: true);
        // This call passes no callback, yet the answer still arrives below, so reopening the same
        // message keeps the first callback.
        Assert.Same(first, LPopup.OpenPopup("Oops!", "No connection", null, true));
        Assert.True(first!.btCancel!.active);

        first.BtCancelClickListener();
        Assert.False(answer);
        _f.backend.StepSeconds(1);
        Assert.False(first.isActive);
    }
}
