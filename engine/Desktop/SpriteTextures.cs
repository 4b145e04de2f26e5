using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>Pictures as textures, keyed by picture id: each uploaded once and again whenever its pixels change.</summary>
internal sealed unsafe class SpriteTextures
{
    struct Entry { public Texture2D texture; public int version; }

    // Room for every picture a game shows, so a picture first drawn in a frame of play uploads without a managed allocation.
    readonly Dictionary<int, Entry> _all = new(1024);
    readonly bool _repeat;

    /// <param name="repeat">Repeating and, at power-of-two sizes, mipmapped (world meshes); otherwise clamped (the UI).</param>
    public SpriteTextures(bool repeat) => _repeat = repeat;

    public Texture2D Get(Sprite s)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(_all, s.id);
        if (!Unsafe.IsNullRef(ref e))
        {
            if (e.version != s.version)
            {
                fixed (byte* p = s.pixels) RL.UpdateTexture(e.texture, p);
                if (e.texture.Mipmaps > 1) RL.GenTextureMipmaps(ref e.texture);
                e.version = s.version;
            }
            return e.texture;
        }
        Texture2D tex;
        fixed (byte* p = s.pixels)
        {
            var image = new Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        bool mipmapped = _repeat && (s.width & (s.width - 1)) == 0 && (s.height & (s.height - 1)) == 0;
        if (mipmapped) RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, mipmapped ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, _repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _all[s.id] = new Entry { texture = tex, version = s.version };
        return tex;
    }

    /// <summary>Unloads the texture of a freed picture.</summary>
    public void Forget(int id)
    {
        if (_all.Remove(id, out var e)) RL.UnloadTexture(e.texture);
    }

    public void Clear()
    {
        foreach (var e in _all.Values) RL.UnloadTexture(e.texture);
        _all.Clear();
    }
}
