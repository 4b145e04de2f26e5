namespace Mox.Engine;

/// <summary>Draws one mesh at its object's transform in a flat colour (optionally textured), lit by the scene light.</summary>
public class MeshRenderer : Behaviour
{
    internal sealed class State
    {
        public readonly Registry<MeshRenderer> _all = new(4096, static r => r._slot, static (r, i) => r._slot = i);
    }

    static State S => Engine.current.Get<State>();

    static Registry<MeshRenderer> _all => S._all;
    int _slot = -1;
    /// <summary>The enabled mesh renderers, in the order they were enabled.</summary>
    public static IReadOnlyList<MeshRenderer> All => _all.Items;

    /// <summary>The mesh drawn; null draws nothing.</summary>
    public Mesh? mesh;
    /// <summary>The colour the mesh is drawn in (its vertex colours are multiplied by it).</summary>
    public Color color = Color.White;
    /// <summary>Unlit meshes (shadows, glows, effects) ignore the light.</summary>
    public bool unlit;
    /// <summary>Drawn after opaque meshes, without depth writes.</summary>
    public bool transparent;
    /// <summary>Higher draws later among transparent meshes.</summary>
    public int renderOrder;
    /// <summary>Optional picture multiplied over the colour, sampled at the mesh's uvs and repeated beyond 0..1.</summary>
    public Sprite? texture;
    /// <summary>Texture coordinates are uv × uvScale + uvOffset: a larger scale repeats the picture more often.</summary>
    public System.Numerics.Vector2 uvScale = System.Numerics.Vector2.One;
    /// <summary>The offset added to the texture coordinates (a scrolling texture).</summary>
    public System.Numerics.Vector2 uvOffset;

    /// <inheritdoc/>
    protected internal override void OnEnable() => _all.Add(this);
    /// <inheritdoc/>
    protected internal override void OnDisable() => _all.Remove(this);
}
