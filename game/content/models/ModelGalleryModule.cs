/*
 * Turns the command line's gallery flags into ModelGallery.Options and a start scene. The flag
 * table declares each flag with its check, and Register later reads the same values back and
 * parses them again under the same invariant-culture rules. Without --gallery, Register adds no
 * scene and leaves the start scene alone, so the other gallery flags have no effect by themselves.
 */
using System.Globalization;
using System.Numerics;
using Mox.Engine;
using Tarsiel.Game.Startup;

namespace Tarsiel.Game.Content.Models;

/// <summary>
/// The developer flag --gallery [species id] starts the model gallery instead of the game; --gallery-clip NAME,
/// --gallery-env N (-1 for none), --gallery-size F and --gallery-focus X,Z adjust it.
/// </summary>
internal sealed class ModelGalleryModule : IGameModule
{
    /// <summary>
    /// Names the scene both when it is added and when it is chosen as the start scene, so the two
    /// cannot drift apart.
    /// </summary>
    public const string SceneName = "Gallery";

    public int order => 1000;

    public IReadOnlyList<GameFlag> flags { get; } =
    [
        GameFlag.OptionalText("gallery", "ID", "model gallery: every dinosaur species in its four colours, the boss and the effects; with ID, that species only", CheckSpecies),
        GameFlag.Text("gallery-clip", "NAME", "with `--gallery`, play that animation clip"),
        GameFlag.Int("gallery-env", "N", "with `--gallery`, use arena look N (-1 for none)", min: -1),
        GameFlag.Number("gallery-size", "F", "with `--gallery`, the camera's view size", above: 0),
        GameFlag.Text("gallery-focus", "X,Z", "with `--gallery`, the point of the ground the camera looks at", CheckFocus),
    ];

    /// <summary>
    /// Answers null to accept the value and an error text to refuse it; only the number format is
    /// tested, not whether such a species exists.
    /// </summary>
    static string? CheckSpecies(string v) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : $"--gallery needs a species id (a number), not '{v}'";

    static string? CheckFocus(string v) => TryFocus(v, out _) ? null : $"--gallery-focus needs X,Z, not '{v}'";

    /// <summary>
    /// Needs exactly two comma-separated numbers: "1.5,-2" gives (1.5, 0, -2). Parsing is invariant
    /// because a decimal comma would clash with the separator. On failure focus stays zero.
    /// </summary>
    static bool TryFocus(string v, out Vector3 focus)
    {
        focus = default;
        var parts = v.Split(',');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float fx)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float fz)) return false;
        focus = new Vector3(fx, 0, fz);
        return true;
    }

    public void Register(GameStartup startup)
    {
        var o = startup.options;
        string? species = o.Value("gallery");
        string? clip = o.Value("gallery-clip");
        string? env = o.Value("gallery-env");
        string? size = o.Value("gallery-size");
        string? focus = o.Value("gallery-focus");
        if (species == null) return;
        var options = new ModelGallery.Options();
        // A value that is not a number leaves species at 0, the view of every species.
        if (int.TryParse(species, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) options.species = id;
        if (!string.IsNullOrEmpty(clip)) options.clip = clip;
        // TryParse answers false for null, so an absent flag keeps the default set in Options.
        if (int.TryParse(env, NumberStyles.Integer, CultureInfo.InvariantCulture, out int e)) options.environment = e;
        if (float.TryParse(size, NumberStyles.Float, CultureInfo.InvariantCulture, out float s)) options.viewSize = s;
        if (focus != null && TryFocus(focus, out var at)) options.focus = at;
        // The scene is only described here; Build runs when the factory is called, with the
        // options captured now.
        startup.AddScene(SceneName, () => ModelGallery.Build(options));
        startup.startScene = SceneName;
    }
}
