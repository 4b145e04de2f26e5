using Mox.Engine.Content;

namespace Mox.Sdk.Content;

/// <summary>
/// The replaceable font provider: a game that ships fonts in bundles derives from it and answers its fonts by
/// name; the base answers none. <see cref="Initialize"/> makes an instance the one the toolkit asks.
/// </summary>
public class MoxAssetManager
{
    public static MoxAssetManager? singleton { get; private set; }

    public void Initialize() => singleton = this;

    public virtual FontAsset? GetFontByName(string name) => null;
    public virtual FontAsset? GetTMPFontByName(string name) => null;
    /// <summary>The material of a distance-field font: this engine draws every font the same way, so a name answers its font.</summary>
    public virtual FontAsset? GetTMPFontMaterialByName(string name) => null;

    public static void Reset() => singleton = null;
}
