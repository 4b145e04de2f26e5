namespace Tarsiel.Game.Bot;

/// <summary>
/// How well the autopilot plays. The seasoned profile sees the arena as it is and drags straight to its goal;
/// the novice plays like someone on a first run: it acts on what it saw a moment ago, its finger wanders
/// off the line it means, it drags slower, cuts closer to danger and reads each screen a while before it
/// presses. Neither takes an offer paid with an advertisement.
/// </summary>
public sealed class BotProfile
{
    /// <summary>The profile's name, as <c>--bot NAME</c> takes it.</summary>
    public readonly string name;
    /// <summary>Seconds a screen is looked at before it is answered (unscaled).</summary>
    public readonly float screenReaction;
    /// <summary>Seconds between what the arena shows and the finger acting on it.</summary>
    public readonly float reactionDelay;
    /// <summary>How far the aimed point strays from the goal, as a share of the distance to it.</summary>
    public readonly float aimNoise;
    /// <summary>How fast the finger drags the dinosaur, world units per second.</summary>
    public readonly float dragSpeed;
    /// <summary>Extra room kept from a dangerous dinosaur beyond touching distance, world units.</summary>
    public readonly float dangerMargin;

    BotProfile(string name, float screenReaction, float reactionDelay, float aimNoise, float dragSpeed, float dangerMargin)
    {
        this.name = name;
        this.screenReaction = screenReaction;
        this.reactionDelay = reactionDelay;
        this.aimNoise = aimNoise;
        this.dragSpeed = dragSpeed;
        this.dangerMargin = dangerMargin;
    }

    /// <summary>The default: a practised player.</summary>
    public static readonly BotProfile Seasoned = new("seasoned", 0.5f, 0f, 0f, 9f, 1.4f);

    /// <summary>A first-time player.</summary>
    public static readonly BotProfile Novice = new("novice", 1.2f, 0.3f, 0.33f, 6f, 0.7f);

    /// <summary>Every profile, the default first.</summary>
    public static readonly IReadOnlyList<BotProfile> All = [Seasoned, Novice];

    /// <summary>The profile of that name ("" for the default), or null when there is none.</summary>
    public static BotProfile? Named(string name)
    {
        if (name.Length == 0) return Seasoned;
        foreach (var p in All) if (string.Equals(p.name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }
}
