using Mox.Sdk.UI;
using Mox.Engine;
using Tarsiel.Game.Content.UI;
using Tarsiel.Game.Screens.Run;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Screens.SdkShowcase;

/// <summary>
/// Registers the SDK showcase (opened from the developer panel) and its gallery keys: "LSdkShowcase" opens
/// its first page, "LSdkShowcase.Web" a named page, and "LSdkShowcase.Content.Demo" a page that then presses
/// its own main buttons, for screenshots.
/// </summary>
internal sealed class ShowcaseModule : IGameModule
{
    public int order => 90;

    public void Register(GameStartup startup)
    {
        RegisterTemplates();
        if (!startup.options.Has("screen")) return;
        foreach (var make in ShowcasePages.All)
        {
            string page = make().key;
            UIKit.RegisterLayer(LSdkShowcase.Key + "." + page, p => SampleLauncher.Build(p, () => LSdkShowcase.Open(page)));
            UIKit.RegisterLayer(LSdkShowcase.Key + "." + page + ".Demo", p => SampleLauncher.Build(p, () => LSdkShowcase.Open(page)?.currentPage?.RunDemo()));
        }
    }

    public static void RegisterTemplates() => UIKit.RegisterLayer(LSdkShowcase.Key, LSdkShowcase.Build);
}
