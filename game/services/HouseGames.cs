using Mox.Engine;
using Tarsiel.Game.Content.Images;
using Tarsiel.Game.Content.UI;

namespace Tarsiel.Game.Services;

/// <summary>One of the maker's other games, as its house advertisement shows it.</summary>
public sealed class HouseGame
{
    public string title = "";
    /// <summary>The one line under the title (the banner's only text besides it).</summary>
    public string line = "";
    public (Func<Sprite> icon, string text)[] features = Array.Empty<(Func<Sprite>, string)>();
    public string rating = "4.8  ·  FREE";
    /// <summary>The poster's backdrop, top to bottom, the colour of the title and of the bushes at the edges.</summary>
    public Color top, bottom, titleColor, shade;
    public Func<int, Sprite> paintPoster = static _ => GameImages.BootBadge;

    Sprite? _poster;
    /// <summary>The round poster, drawn once.</summary>
    public Sprite poster => _poster ??= paintPoster(460);
}

/// <summary>
/// The games the desktop house ads advertise: the maker's others, never the one being played. Full-screen ads and
/// banners take them in turn.
/// </summary>
public static class HouseGames
{
    public static readonly HouseGame[] All =
    {
        new()
        {
            title = "REEF RUSH", line = "Dive. Dash. Devour the deep!",
            features = new (Func<Sprite>, string)[]
            {
                (static () => UIIcons.Play, "Race through coral canyons"),
                (static () => UIIcons.Star, "Unlock 30 wild sea creatures"),
                (static () => UIIcons.Gift, "Daily treasure dives"),
            },
            rating = "4.8  ·  FREE",
            top = Color.Hex("#1E88C8"), bottom = Color.Hex("#0A2F5C"), titleColor = Color.Hex("#FFD54F"), shade = Color.Hex("#06203F"),
            paintPoster = HouseGamesPainter.ReefRush,
        },
        new()
        {
            title = "SKY HOPPERS", line = "Hop the clouds, catch the stars!",
            features = new (Func<Sprite>, string)[]
            {
                (static () => UIIcons.Trophy, "Bounce higher with every jump"),
                (static () => UIIcons.Star, "Collect stars and silly hats"),
                (static () => UIIcons.Heart, "Beat your friends' best hops"),
            },
            rating = "4.7  ·  FREE",
            top = Color.Hex("#6A4FB8"), bottom = Color.Hex("#2A1B5A"), titleColor = Color.Hex("#FFF176"), shade = Color.Hex("#1B1040"),
            paintPoster = HouseGamesPainter.SkyHoppers,
        },
        new()
        {
            title = "MOLE MINERS", line = "Dig deep. Strike gold!",
            features = new (Func<Sprite>, string)[]
            {
                (static () => UIIcons.Gem, "Find gems, fossils and gold"),
                (static () => UIIcons.Coin, "Build your underground town"),
                (static () => UIIcons.Trophy, "Tunnel through 100 levels"),
            },
            rating = "4.9  ·  FREE",
            top = Color.Hex("#A0622D"), bottom = Color.Hex("#3B2212"), titleColor = Color.Hex("#FFE082"), shade = Color.Hex("#241409"),
            paintPoster = HouseGamesPainter.MoleMiners,
        },
    };

    static int _next;

    /// <summary>The next game in turn.</summary>
    public static HouseGame Next()
    {
        var g = All[_next % All.Length];
        _next = (_next + 1) % All.Length;
        return g;
    }

    /// <summary>Starts the turn again at the first game (tests, screenshots).</summary>
    public static void ResetTurn(int first = 0) => _next = ((first % All.Length) + All.Length) % All.Length;
}
