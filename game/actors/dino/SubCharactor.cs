using Mox.Sdk.Services.Pool;
using Mox.Sdk.UI;
using Mox.Engine;

namespace Tarsiel.Game.Actors;

/// <summary>One pooled dinosaur model: its id, its species speed and its animated rig.</summary>
public sealed class SubCharactor : MoxObjectPoolItem
{
    /// <summary>Model id (dinosaur id + 1000 × variant; always 1000 or more).</summary>
    public int id;
    /// <summary>Movement speed of the species, world units per second.</summary>
    public float speed = 2f;
    public RigRenderer? _skeAnim;

    /// <summary>Number of colour variants the model carries (palette 0 is the base).</summary>
    public int mSkinCount => _skeAnim?.rig?.palettes.Count ?? 0;

    /// <summary>Shows colour variant idSkin (0 = the base colours); out-of-range indices keep the base.</summary>
    public void LoadSkin(int idSkin)
    {
        if (_skeAnim == null) return;
        _skeAnim.materialOverride = MaterialOverride.None;
        int n = mSkinCount;
        _skeAnim.paletteIndex = idSkin >= 0 && idSkin < n ? idSkin : 0;
    }

    /// <summary>The grey look of a locked character (showcase) or the original one.</summary>
    public void SetGray(bool gray)
    {
        if (_skeAnim != null) _skeAnim.materialOverride = gray ? MaterialOverride.Grey : MaterialOverride.None;
    }

    public float animTimeScale
    {
        get => _skeAnim?.timeScale ?? 1f;
        set { if (_skeAnim != null) _skeAnim.timeScale = value; }
    }

    /// <summary>Plays a clip on the model's track, looping or held on its last frame.</summary>
    public void Play(string anim, bool loop) => _skeAnim?.Play(anim, loop);

    public string? currentClip => _skeAnim?.currentClip;
}
