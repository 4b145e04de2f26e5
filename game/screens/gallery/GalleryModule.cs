using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Screens.Gallery;

/// <summary>
/// --screen KEY opens the layer with that key over an empty arena instead of the game, for looking at one
/// screen on its own. KEY may list several steps: "LDemo+LDemoPopup+toast:Error+wait:0.5".
/// </summary>
internal sealed class GalleryModule : IGameModule
{
    // After the modules that pick the usual start scene, so the gallery wins when asked for.
    public int order => 100;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.Text("screen", "KEYS", "screen gallery: open layers by key over an empty arena, e.g. `--screen \"LDemo+LDemoPopup+toast:Error\"`; sample keys such as `LGameOver.Sample`, `LGoodJob.Sample`, `LBreakthrough.Sample`, `LKill.Sample` fill a screen with example data (in a temporary record); a key that no screen has stops the start like a bad value, listing the keys"),
    ];

    public void Register(GameStartup startup)
    {
        ScreenGallery.Register();
        var keys = startup.options.Value("screen");
        if (keys == null) return;
        if (keys.Length == 0)
        {
            Mox.Engine.Log.Warn("--screen needs a layer key, for example --screen LDemo");
            keys = LDemo.Key;
        }
        string list = keys;
        startup.CheckOnceRegistered(() => ScreenGallery.Problem(list));
        startup.AddScene(ScreenGallery.SceneName, ScreenGallery.SceneFor(keys));
        startup.startScene = ScreenGallery.SceneName;
    }
}
