using Mox.Engine.Content;

namespace Mox.Sdk.Content;

/// <summary>
/// The replaceable font provider: a game that ships fonts in bundles derives from it and answers its fonts by
/// name; the base answers none. <see cref="Initialize"/> makes an instance the one the toolkit asks.
/// </summary>
public class MoxAssetManager
{
    /// <summary>The provider the toolkit asks, or null before one is initialised.</summary>
    public static MoxAssetManager? singleton { get; private set; }

    /// <summary>Makes this provider the one the toolkit asks.</summary>
    public void Initialize() => singleton = this;

    /// <summary>The font of that name; the base answers null.</summary>
    public virtual FontAsset? GetFontByName(string name) => null;
    /// <summary>The distance-field font of that name; the base answers null.</summary>
    public virtual FontAsset? GetTMPFontByName(string name) => null;
    /// <summary>The material of a distance-field font: this engine draws every font the same way, so a name answers its font.</summary>
    public virtual FontAsset? GetTMPFontMaterialByName(string name) => null;

    static MoxAssetManager() => global::Mox.Engine.Engine.ResetWithEachEngine(Reset);

    /// <summary>Forgets the provider; runs by itself each time an engine is built.</summary>
    public static void Reset() => singleton = null;
}
