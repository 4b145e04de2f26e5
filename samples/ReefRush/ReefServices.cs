using Mox.Engine;
using Mox.Engine.Platform.Ads;
using Mox.Sdk.Content;
using Mox.Sdk.Services;
using Mox.Sdk.Services.Ads;
using Mox.Sdk.Services.Config;
using Mox.Sdk.UI;

namespace ReefRush;

/// <summary>
/// Today's reef event: a title, a line for the menu and, optionally, one species worth more points. It comes
/// as the text asset "tide" of the bundle "reef" from the content server; without a server, or while the
/// download fails, the reef is calm.
/// </summary>
public sealed class ReefTide
{
    public const string Bundle = "reef", Asset = "tide";

    public string title = "Calm Waters";
    public string line = "The reef is quiet today. Eat well, little one!";
    /// <summary>The species whose points are multiplied, or null.</summary>
    public string? bonusSpecies;
    public int bonusFactor = 1;

    public static ReefTide current { get; private set; } = new();
    public static event Action? changed;

    /// <summary>
    /// Reads the tide text: the title on the first line, the menu's line on the second, then optional
    /// "bonus: SPECIES xN". Null when the text has no title.
    /// </summary>
    public static ReefTide? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var lines = text.Replace("\r", "").Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0].Length > 40) return null;
        var t = new ReefTide { title = lines[0], line = lines.Length > 1 ? lines[1] : "" };
        foreach (var l in lines.Skip(2))
        {
            if (!l.StartsWith("bonus:", StringComparison.OrdinalIgnoreCase)) continue;
            var rest = l["bonus:".Length..].Trim();
            int x = rest.LastIndexOf(" x", StringComparison.OrdinalIgnoreCase);
            if (x <= 0 || !int.TryParse(rest[(x + 2)..], out int f) || f < 1 || f > 5) continue;
            var name = rest[..x].Trim();
            if (Array.Exists(ReefContent.Species, s => s.name == name)) { t.bonusSpecies = name; t.bonusFactor = f; }
        }
        return t;
    }

    /// <summary>Fetches the bundle list from the server, then the tide; a failure keeps the calm reef.</summary>
    public static void Fetch(string? backend)
    {
        if (string.IsNullOrEmpty(backend)) return;
        if (!MoxEndpoint.TryGet(backend.TrimEnd('/') + "/bundles/config.json", "bundle configuration", out var address)) return;
        var controller = MoxAssetBundleController.Ensure();
        controller.LoadConfig(address, ok =>
        {
            if (!ok || controller.assetConfig?.Find(Bundle) == null)
            {
                Log.Warn($"reef: the server lists no bundle '{Bundle}'; the reef stays calm");
                return;
            }
            controller.LoadAsset<string>(Bundle, Asset, null, (_, text) =>
            {
                var tide = Parse(text);
                if (tide == null) { Log.Warn("reef: the tide text is empty or damaged; the reef stays calm"); return; }
                current = tide;
                Log.Info($"reef: bundle {Bundle} v{MoxAssetBundleController.StoredVersion(Bundle)} loaded, today's tide is \"{tide.title}\"");
                changed?.Invoke();
            }, true);
        });
    }
}

/// <summary>The ads facade over the desktop house-ad network, and the two moments the game shows ads.</summary>
public static class ReefAds
{
    public static HouseAds presenter { get; private set; } = null!;

    public static void Install(bool autoClose)
    {
        presenter = new HouseAds { autoClose = autoClose };
        AdPlatform.network = new DesktopAdNetwork(new AdNetworkSettings { loadSecondsMin = 0.5f, loadSecondsMax = 1.5f }, presenter);
        MoxAdsSdk.locks = new LocalAdsLocks { lockInter = false, lockBanner = false };
        var root = MoxGameConfig.Create(c =>
        {
            c.gameName = "ReefRush";
            c.MAX_SDK_ID = "desktop-house";
            c.MAX_INTERSTITIAL_ID = "house-interstitial";
            c.MAX_REWARDED_ID = "house-rewarded";
            c.MAX_BANNER_BOTTOM_ID = "house-banner-bottom";
        });
        root.Init();
    }

    /// <summary>Between rounds: an interstitial when the pacing rules allow one, then <paramref name="next"/> (once, either way).</summary>
    public static void BetweenRounds(string placement, Action next) => MoxAdsSdk.ShowInterstitial(_ => next(), placement, false);

    /// <summary>A rewarded ad; "Ads are loading" as a toast when none is ready.</summary>
    public static void Rewarded(string placement, Action<bool> done)
    {
        if (!MoxAdsSdk.IsRewardedReady())
        {
            MoxNotifyController.Instance?.AddNotify("Ads are loading, Please try again!", MoxNotifyController.TypeNotify.Error);
            done(false);
            return;
        }
        MoxAdsSdk.ShowRewarded(done, placement);
    }
}
