using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>How a <see cref="BareFrame"/> is replayed by a bare raylib loop.</summary>
public enum BareStyle
{
    /// <summary>
    /// With the world renderer's own lit shader, each rig part on its own (merged meshes split back into their
    /// parts), into a render texture of the view's size that is then blitted to the window.
    /// </summary>
    Lit,
    /// <summary>
    /// The draws as the world renderer made them (merged rig meshes whole), with raylib's default shader and
    /// material, straight to the window: what a bare raylib program drawing the same meshes costs.
    /// </summary>
    Plain,
    /// <summary>
    /// As many draws as <see cref="Plain"/>, each of one small cube at the draw's matrix and colour, with raylib's
    /// default shader straight to the window: a bare loop of the same draw count.
    /// </summary>
    Cubes,
}

/// <summary>
/// One world frame written down as plain raylib draw calls: every mesh the world renderer drew, with its
/// matrix, colour, texture and blend state, and the camera and light of that frame. <see cref="Draw"/>
/// replays that set the way a bare raylib program would (one DrawMesh per mesh), in one of the
/// <see cref="BareStyle"/> forms, which are the yardsticks of the render benchmark.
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
        /// <summary>A merged rig mesh as drawn: the lit replay draws its <see cref="part"/> items instead.</summary>
        public bool merged;
        /// <summary>One part of a merged rig mesh, drawn only by the lit replay.</summary>
        public bool part;

        public readonly bool In(BareStyle style) => style == BareStyle.Lit ? !merged : !part;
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
    Material _plain;
    Texture2D _plainWhite;
    Raylib_cs.Mesh _cube;
    RenderTexture2D _target;
    bool _ready, _disposed;

    internal BareFrame() { }

    /// <summary>Meshes in the set as the lit replay draws it (rig parts one by one).</summary>
    public int meshes => Size(BareStyle.Lit).meshes;

    /// <summary>Triangles in the set as the lit replay draws it.</summary>
    public int triangles => Size(BareStyle.Lit).triangles;

    /// <summary>Draw calls and triangles of one replay of the set in the given style.</summary>
    public (int meshes, int triangles) Size(BareStyle style)
    {
        int n = 0, t = 0;
        foreach (var i in items)
        {
            if (!i.In(style)) continue;
            n++;
            t += style == BareStyle.Cubes ? 12 : i.mesh.TriangleCount;
        }
        return (n, t);
    }

    void Prepare()
    {
        _lit = LitShader.Load(perspective: ortho < 0.5f);
        _plain = RL.LoadMaterialDefault();
        _plainWhite = _plain.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _cube = RL.GenMeshCube(0.5f, 0.5f, 0.5f);
        _target = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _ready = true;
    }

    /// <summary>Draws the set once in the given style and presents it; call between the engine's frames, on the main thread.</summary>
    public void Draw(BareStyle style = BareStyle.Lit)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(BareFrame));
        if (!_ready) Prepare();
        if (style == BareStyle.Lit) DrawLit();
        else DrawPlain(style == BareStyle.Cubes);
    }

    /// <summary>raylib's default shader and material, straight into the window, as a bare raylib loop draws.</summary>
    void DrawPlain(bool cubes)
    {
        RL.BeginDrawing();
        RL.ClearBackground(background);
        Rlgl.SetClipPlanes(near, far);
        RL.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        bool depthOff = false;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            if (it.part) continue;
            if (it.transparent && !depthOff) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); depthOff = true; }
            _plain.Maps[(int)MaterialMapIndex.Albedo].Texture = cubes ? _plainWhite : it.texture;
            _plain.Maps[(int)MaterialMapIndex.Albedo].Color = it.color;
            RL.DrawMesh(cubes ? _cube : it.mesh, _plain, it.transform);
        }
        if (depthOff) Rlgl.EnableDepthMask();
        RL.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        RL.EndDrawing();
    }

    void DrawLit()
    {
        RL.BeginTextureMode(_target);
        RL.ClearBackground(background);
        Rlgl.SetClipPlanes(near, far);
        RL.BeginMode3D(camera);
        Rlgl.DisableBackfaceCulling();
        _lit.SetLight(lightDir, lightColor, ambient, viewPos, viewForward);
        float unlit = -1;
        bool depthOff = false;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            if (it.merged) continue;
            if (it.transparent && !depthOff) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); depthOff = true; }
            float u = it.unlit ? 1f : 0f;
            if (u != unlit) { RL.SetShaderValue(_lit.shader, _lit.unlit, &u, ShaderUniformDataType.Float); unlit = u; }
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

    /// <summary>Frees the set's own shaders, cube and render texture (the meshes belong to the world renderer).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_ready) return;
        RL.UnloadRenderTexture(_target);
        RL.UnloadMesh(_cube);
        // The default material's shader and texture are raylib's own: unloading it frees only its maps.
        _plain.Maps[(int)MaterialMapIndex.Albedo].Texture = _plainWhite;
        RL.UnloadMaterial(_plain);
        _lit.material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        RL.UnloadMaterial(_lit.material);
    }
}
