using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarsiel.Engine.Desktop;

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

    Shader _shader;
    Material _material;
    RenderTexture2D _target;
    bool _ready, _disposed;
    int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locViewForward, _locOrtho, _locUnlit, _locTextured, _locUvScale, _locUvOffset;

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
        _shader = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambientColor");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
        _locViewForward = RL.GetShaderLocation(_shader, "viewForward");
        _locOrtho = RL.GetShaderLocation(_shader, "orthoView");
        _locUnlit = RL.GetShaderLocation(_shader, "unlit");
        _locTextured = RL.GetShaderLocation(_shader, "textured");
        _locUvScale = RL.GetShaderLocation(_shader, "uvScale");
        _locUvOffset = RL.GetShaderLocation(_shader, "uvOffset");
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
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, ambient);
        SetVec3(_locViewPos, viewPos);
        SetVec3(_locViewForward, viewForward);
        float o = ortho;
        RL.SetShaderValue(_shader, _locOrtho, &o, ShaderUniformDataType.Float);
        float unlit = -1, textured = -1;
        bool depthOff = false;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            ref var it = ref span[i];
            if (it.transparent && !depthOff) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); depthOff = true; }
            float u = it.unlit ? 1f : 0f, t = it.textured ? 1f : 0f;
            if (u != unlit) { RL.SetShaderValue(_shader, _locUnlit, &u, ShaderUniformDataType.Float); unlit = u; }
            if (t != textured) { RL.SetShaderValue(_shader, _locTextured, &t, ShaderUniformDataType.Float); textured = t; }
            if (it.textured)
            {
                var sc = it.uvScale; var off = it.uvOffset;
                RL.SetShaderValue(_shader, _locUvScale, &sc, ShaderUniformDataType.Vec2);
                RL.SetShaderValue(_shader, _locUvOffset, &off, ShaderUniformDataType.Vec2);
            }
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = it.texture;
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = it.color;
            RL.DrawMesh(it.mesh, _material, it.transform);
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

    void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    /// <summary>Frees the set's own shader and render texture (the meshes belong to the world renderer).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_ready) return;
        RL.UnloadRenderTexture(_target);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        RL.UnloadMaterial(_material);
    }
}
