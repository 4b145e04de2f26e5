using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>Reads GPU pictures back into sprites and renders cameras off screen.</summary>
internal static unsafe class PictureReadback
{
    /// <summary>The texture's pixels as RGBA, top row first (render textures are stored bottom-up).</summary>
    public static Sprite? Read(Texture2D texture, bool flip, string name)
    {
        var image = RL.LoadImageFromTexture(texture);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            if (flip) RL.ImageFlipVertical(ref image);
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var s = new Sprite(name, image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, s.pixels.Length).CopyTo(s.pixels);
            return s;
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>Draws the world through the camera into a fresh render texture of the target's size and reads it back, opaque.</summary>
    public static bool RenderCamera(WorldRenderer world, Camera camera, RenderTexture target, out string reason)
    {
        var rt = RL.LoadRenderTexture(target.width, target.height);   // colour plus a 24-bit depth buffer
        if (rt.Id == 0) { reason = $"no {target.width}x{target.height} render texture"; return false; }
        try
        {
            RL.BeginTextureMode(rt);
            var bg = camera.backgroundColor;
            RL.ClearBackground(new Raylib_cs.Color(bg.R8, bg.G8, bg.B8, (byte)255));
            try { world.Draw(camera); }
            finally { RL.EndTextureMode(); }
            var pixels = Read(rt.Texture, flip: true, "render");
            if (pixels == null) { reason = "the render could not be read back"; return false; }
            for (int i = 3; i < pixels.pixels.Length; i += 4) pixels.pixels[i] = 255;
            target.SetContents(pixels);
            reason = "";
            return true;
        }
        finally { RL.UnloadRenderTexture(rt); }
    }
}
