using Mox.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>
/// The ten shadow companions by id (1 is none): a name, the colour of the ghost and the species whose shape it
/// takes. The shadow screen previews them and the player's dinosaur walks with the equipped one in a run.
/// </summary>
public static class ShadowLooks
{
    public static readonly (string name, string color, int species)[] All =
    {
        ("No Shadow", "#FFFFFF", 0), ("Smoke", "#8A8F9E", 1009), ("Frost", "#6FD3FF", 1007), ("Ember", "#FF7A3A", 1013),
        ("Venom", "#7CE35A", 1011), ("Storm", "#5C7CFF", 1014), ("Night", "#3A2458", 1015), ("Blaze", "#FFC233", 1012),
        ("Spirit", "#E8F7FF", 1010), ("Royal", "#C46BFF", 1009),
    };

    /// <summary>See-through enough to read as a ghost next to the dinosaur, not a second player.</summary>
    public const float Alpha = 0.55f;

    /// <summary>The companion's tint: its colour at the ghost's alpha.</summary>
    public static Color TintOf(int id)
    {
        if (id < 1 || id > All.Length) return new Color(1, 1, 1, Alpha);
        var c = Color.Hex(All[id - 1].color);
        return new Color(c.r, c.g, c.b, Alpha);
    }

    /// <summary>Fills a dinosaur's companion looks (shadow ids 2 to 10, by id − 2) and their tints.</summary>
    public static void Fill(List<Rig?> rigs, List<Color> tints)
    {
        rigs.Clear();
        tints.Clear();
        for (int id = 2; id <= All.Length; id++)
        {
            rigs.Add(DinoModels.RigOf(All[id - 1].species));
            tints.Add(TintOf(id));
        }
    }
}
