using System.Globalization;
using System.Numerics;
using Tarsiel.Engine;

namespace Tarsiel.Game.Content.Models;

/// <summary>
/// The developer flag --gallery [species id] starts the model gallery instead of the game; --gallery-clip NAME,
/// --gallery-env N (-1 for none), --gallery-size F and --gallery-focus X,Z adjust it.
/// </summary>
internal sealed class ModelGalleryModule : IGameModule
{
    public const string SceneName = "Gallery";

    public int order => 1000;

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
        if (int.TryParse(species, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) options.species = id;
        if (!string.IsNullOrEmpty(clip)) options.clip = clip;
        if (int.TryParse(env, NumberStyles.Integer, CultureInfo.InvariantCulture, out int e)) options.environment = e;
        if (float.TryParse(size, NumberStyles.Float, CultureInfo.InvariantCulture, out float s)) options.viewSize = s;
        if (focus != null)
        {
            var parts = focus.Split(',');
            if (parts.Length == 2
                && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float fx)
                && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float fz))
                options.focus = new Vector3(fx, 0, fz);
            else Log.Warn($"--gallery-focus wants X,Z, not '{focus}'");
        }
        startup.AddScene(SceneName, () => ModelGallery.Build(options));
        startup.startScene = SceneName;
    }
}
