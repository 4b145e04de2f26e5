using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>
/// Pictures as textures, keyed by picture id: each uploaded once and again whenever its pixels change. A picture
/// never changed lets its CPU copy go once uploaded (software GL keeps textures in system memory, so the copy would
/// cost the same again); the pixels are read back from the texture if anything asks for them later.
/// </summary>
internal sealed unsafe class SpriteTextures
{
    struct Entry { public Sprite sprite; public Texture2D texture; public int version; }

    // Room for every picture a game shows, so a picture first drawn in a frame of play uploads without a managed allocation.
    readonly Dictionary<int, Entry> _all = new(1024);
    readonly bool _repeat;
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly Func<Sprite, byte[]?> _readBack;

    /// <param name="repeat">Repeating and, at power-of-two sizes, mipmapped (world meshes); otherwise clamped (the UI).</param>
    public SpriteTextures(bool repeat)
    {
        _repeat = repeat;
        _readBack = ReadBack;
    }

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
        _all[s.id] = new Entry { sprite = s, texture = tex, version = s.version };
        if (tex.Id != 0) s.DropPixels(_readBack);
        return tex;
    }

    /// <summary>The picture's pixels from its texture here (main thread: a graphics call); null when it has none.</summary>
    byte[]? ReadBack(Sprite s)
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException($"sprite {s.name}: its pixels are in the window's texture and are read on the main thread only");
        if (!_all.TryGetValue(s.id, out var e)) return null;
        return PictureReadback.Read(e.texture, flip: false, s.name)?.pixels;
    }

    /// <summary>Unloads the texture of a freed picture (its pixels come back to the CPU first if only the texture held them).</summary>
    public void Forget(int id)
    {
        if (!_all.TryGetValue(id, out var e)) return;
        e.sprite.RestorePixels();
        _all.Remove(id);
        RL.UnloadTexture(e.texture);
    }

    public void Clear()
    {
        foreach (var e in _all.Values) e.sprite.RestorePixels();
        foreach (var e in _all.Values) RL.UnloadTexture(e.texture);
        _all.Clear();
    }
}
