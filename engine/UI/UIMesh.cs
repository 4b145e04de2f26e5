using System.Numerics;

namespace Mox.Engine.UI;

/// <summary>
/// The vertices a UI graphic is drawn with, handed to its <see cref="IUIMeshEffect"/> each time the mesh is built.
/// Positions are in the element's local units from its bottom-left corner (y up); colours are per vertex and
/// multiply the graphic's own colour and alpha.
/// </summary>
public sealed class UIMesh
{
    Vector2[] _positions = new Vector2[64];
    Color[] _colors = new Color[64];
    /// <summary>Vertices in the mesh.</summary>
    public int count { get; private set; }

    /// <summary>The vertex positions, in canvas units.</summary>
    public Span<Vector2> positions => _positions.AsSpan(0, count);
    /// <summary>The vertex colours.</summary>
    public Span<Color> colors => _colors.AsSpan(0, count);

    /// <summary>Empties the mesh, keeping its storage.</summary>
    public void Clear() => count = 0;

    /// <summary>Adds a vertex.</summary>
    public void Add(Vector2 position, Color color)
    {
        if (count == _positions.Length)
        {
            Array.Resize(ref _positions, count * 2);
            Array.Resize(ref _colors, count * 2);
        }
        _positions[count] = position;
        _colors[count] = color;
        count++;
    }

    /// <summary>The mesh of a plain rectangle of the given size: four white corners, counter-clockwise from the bottom-left.</summary>
    public UIMesh BuildRect(Vector2 size)
    {
        Clear();
        Add(new Vector2(0, 0), Color.White);
        Add(new Vector2(size.X, 0), Color.White);
        Add(new Vector2(size.X, size.Y), Color.White);
        Add(new Vector2(0, size.Y), Color.White);
        return this;
    }

    /// <summary>Builds the rectangle mesh of an image at its current size and runs its effect over it.</summary>
    public UIMesh BuildFor(UIImage image)
    {
        BuildRect(image.size);
        if (image.meshEffect is { effectActive: true } effect) effect.ModifyMesh(this);
        return this;
    }
}

/// <summary>Sees and changes a UI graphic's vertices whenever its mesh is built (gradients and the like).</summary>
public interface IUIMeshEffect
{
    /// <summary>Off effects leave the mesh alone.</summary>
    bool effectActive { get; }
    /// <summary>Changes the graphic's vertices before they are drawn.</summary>
    void ModifyMesh(UIMesh mesh);
}
