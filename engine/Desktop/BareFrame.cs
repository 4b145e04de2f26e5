using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>
/// One world frame written down as plain raylib draw calls: every mesh the world renderer drew, with its
/// matrix, colour, texture and blend state, and the camera and light of that frame. <see cref="Draw"/>
/// replays exactly that set the way a bare raylib program would (one DrawMesh per mesh into a render texture
/// of the same size, then one blit to the window), which is the yardstick of the render benchmark.
/// </summary>
public sealed unsafe class BareFrame : IDisposable
{
    internal struct Item
    {
        public Raylib_cs.Mesh mesh;
        public Matrix4x4 transform;   // raylib's column-vector form
        public Raylib_cs.Color color;
        public Texture2D texture;
        public Vector2 uvScale, uvOffset;
        public bool unlit, textured, transparent;
    }

    internal readonly List<Item> items = new(2048);
    internal Camera3D camera;
    internal float near, far;
    internal Vector3 lightDir, lightColor, ambient, viewPos, viewForward;
    internal float ortho;
    internal Raylib_cs.Color background;
    internal int width, height;
    internal Rectangle viewport;
    internal Raylib_cs.Color bar;

    LitShader _lit;
    RenderTexture2D _target;
    bool _ready, _disposed;

    internal BareFrame() { }

    /// <summary>Meshes in the set.</summary>
    public int meshes => items.Count;

    /// <summary>Triangles in the set.</summary>
    public int triangles
    {
        get
        {
            int n = 0;
            foreach (var i in items) n += i.mesh.TriangleCount;
            return n;
        }
    }

    void Prepare()
    {
        _lit = LitShader.Load();
        _target = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _ready = true;
    }

    /// <summary>Draws the set once and presents it; call between the engine's frames, on the main thread.</summary>
    public void Draw()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(BareFrame));
        if (!_ready) Prepare();
        RL.BeginTextureMode(_target);
        RL.ClearBackground(background);
        Rlgl.SetClipPlanes(near, far);
        RL.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        _lit.SetVec3(_lit.lightDir, lightDir);
        _lit.SetVec3(_lit.lightColor, lightColor);
        _lit.SetVec3(_lit.ambient, ambient);
        _lit.SetVec3(_lit.viewPos, viewPos);
        _lit.SetVec3(_lit.viewForward, viewForward);
        float o = ortho;
        RL.SetShaderValue(_lit.shader, _lit.ortho, &o, ShaderUniformDataType.Float);
        float unlit = -1, textured = -1;
        bool depthOff = false;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            if (it.transparent && !depthOff) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); depthOff = true; }
            float u = it.unlit ? 1f : 0f, t = it.textured ? 1f : 0f;
            if (u != unlit) { RL.SetShaderValue(_lit.shader, _lit.unlit, &u, ShaderUniformDataType.Float); unlit = u; }
            if (t != textured) { RL.SetShaderValue(_lit.shader, _lit.textured, &t, ShaderUniformDataType.Float); textured = t; }
            if (it.textured)
            {
                var sc = it.uvScale; var off = it.uvOffset;
                RL.SetShaderValue(_lit.shader, _lit.uvScale, &sc, ShaderUniformDataType.Vec2);
                RL.SetShaderValue(_lit.shader, _lit.uvOffset, &off, ShaderUniformDataType.Vec2);
            }
            _lit.material.Maps[(int)MaterialMapIndex.Albedo].Texture = it.texture;
            _lit.material.Maps[(int)MaterialMapIndex.Albedo].Color = it.color;
            RL.DrawMesh(it.mesh, _lit.material, it.transform);
        }
        if (depthOff) Rlgl.EnableDepthMask();
        RL.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        RL.EndTextureMode();

        RL.BeginDrawing();
        RL.ClearBackground(bar);
        RL.DrawTexturePro(_target.Texture, new Rectangle(0, 0, width, -height), viewport, Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

    /// <summary>Frees the set's own shader and render texture (the meshes belong to the world renderer).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_ready) return;
        RL.UnloadRenderTexture(_target);
        _lit.material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        RL.UnloadMaterial(_lit.material);
    }
}
