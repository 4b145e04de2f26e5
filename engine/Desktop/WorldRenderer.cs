using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>
/// Draws the scene through the main camera: every enabled mesh and rig, opaque first, then the transparent ones
/// back to front without depth writes. Engine meshes are uploaded once, keyed by id.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    /// <summary>
    /// A see-through draw held back until the opaque ones are done. The distance is squared, which
    /// orders the same as the true distance and saves a square root.
    /// </summary>
    struct DrawItem
    {
        public Mesh mesh;
        public Matrix4x4 world;
        public Color color;
        public bool unlit;
        public int order;
        public float distance;
        public MeshRenderer? renderer;
    }

    // The lit shader of this frame's camera, out of its two forms (orthographic, perspective), each compiled on first use.
    LitShader _lit;
    readonly LitShader[] _lits = new LitShader[2];
    readonly bool[] _litsLoaded = new bool[2];
    readonly SpriteTextures _sprites = new(repeat: true);
    Texture2D _white;
    // Sized for a crowded arena's models, merged meshes and effects, so a first upload in play does not grow it.
    readonly Dictionary<int, Raylib_cs.Mesh> _meshes = new(4096);

    /// <summary>A renderer takes the meshes that scenes ask to have uploaded while they load.</summary>
    public WorldRenderer() => MeshUploads.active = true;
    DrawItem[] _transparent = new DrawItem[128];
    int _transparentCount;
    float _unlitState = -1;
    Vector3 _cameraPos;

    /// <summary>
    /// Counts meshes sent to the GPU: a merged rig mesh counts once, an empty or culled one not at
    /// all.
    /// </summary>
    public int drawnLastFrame { get; private set; }

    /// <summary>When set, the next frame's draws are written down into it as well (the render benchmark).</summary>
    internal BareFrame? capture;

    /// <summary>The lit shader is compiled on the first world frame: a start on a screen without a camera does not wait for it.</summary>
    void EnsureShader(bool perspective)
    {
        int k = perspective ? 1 : 0;
        if (!_litsLoaded[k])
        {
            _lits[k] = LitShader.Load(perspective);
            _litsLoaded[k] = true;
        }
        _lit = _lits[k];
        _white = _lit.material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public void Draw(Camera cam)
    {
        EnsureShader(!cam.orthographic);
        while (MeshUploads.TryTake(out var asked)) GpuMesh(asked);
        drawnLastFrame = 0;
        var t = cam.transform;
        _cameraPos = t.position;
        var forward = t.forward;
        var cam3 = new Camera3D
        {
            Position = _cameraPos,
            Target = _cameraPos + forward,
            Up = t.up,
            // raylib's orthographic camera takes the full view height.
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        double near = Math.Max(0.001, cam.nearClip), far = Math.Max(cam.nearClip + 0.01, cam.farClip);
        Rlgl.SetClipPlanes(near, far);
        RL.BeginMode3D(cam3);
        Rlgl.DisableBackfaceCulling();

        var lightDir = Vector3.Normalize(SceneLight.direction);
        var lightColor = new Vector3(SceneLight.color.r, SceneLight.color.g, SceneLight.color.b);
        var ambient = new Vector3(SceneLight.ambient.r, SceneLight.ambient.g, SceneLight.ambient.b);
        _lit.SetLight(lightDir, lightColor, ambient, _cameraPos, forward);
        float ortho = cam.orthographic ? 1f : 0f;
        _unlitState = -1;
        _transparentCount = 0;
        SetPlanes(cam);
        BeginMeshes(cam.orthographic);
        if (capture != null)
        {
            capture.camera = cam3;
            capture.near = (float)near;
            capture.far = (float)far;
            capture.lightDir = lightDir;
            capture.lightColor = lightColor;
            capture.ambient = ambient;
            capture.viewPos = _cameraPos;
            capture.viewForward = forward;
            capture.ortho = ortho;
        }
        _capturingTransparent = false;

        try
        {
            var meshes = MeshRenderer.All;
            for (int i = 0; i < meshes.Count; i++)
            {
                var mr = meshes[i];
                if (mr.mesh == null || !mr.isActiveAndEnabled) continue;
                var world = mr.transform.localToWorldMatrix;
                if (!InView(world, mr.mesh.bounds)) continue;
                var textured = mr.texture != null ? mr : null;
                if (mr.transparent || mr.color.a < 0.999f) Queue(mr.mesh, world, mr.color, mr.unlit, mr.renderOrder, textured);
                else DrawMesh(mr.mesh, world, mr.color, mr.unlit, textured);
            }

            var rigs = RigRenderer.All;
            for (int i = 0; i < rigs.Count; i++)
            {
                var rr = rigs[i];
                var rig = rr.rig;
                if (rig == null || !rr.isActiveAndEnabled) continue;
                if (!InView(rr.transform.localToWorldMatrix, RigReach(rig))) continue;
                var mats = rr.ComputePartMatrices();
                var parts = rig.parts;
                // Parts riding unposed on another are drawn inside its merged mesh (opaque models only).
                var merge = RigMerge.Of(rig);
                bool merging = rr.tint.a >= 0.999f;
                if (_merged.Length < parts.Count) _merged = new bool[Math.Max(parts.Count, _merged.Length * 2)];
                for (int p = 0; p < parts.Count && p < mats.Length; p++)
                {
                    var part = parts[p];
                    _merged[p] = false;
                    if (merge.Rides(p) && _merged[part.parent]) continue;
                    if (merging && merge.MergedFor(rr, p) is { } whole)
                    {
                        _merged[p] = true;
                        DrawMesh(whole, mats[p], rr.tint, false, merged: true);
                        if (capture != null) RecordParts(rr, merge, p, mats[p]);
                        continue;
                    }
                    var c = rr.PartColor(part);
                    if (c.a <= 0.001f) continue;
                    if (c.a < 0.999f) Queue(part.mesh, mats[p], c, false, 0);
                    else DrawMesh(part.mesh, mats[p], c, false);
                }
            }

            if (_transparentCount > 0)
            {
                SortTransparent();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableShader(_lit.shader.Id);   // flushing the batch may have switched programs
                _boundTexture = 0;
                Rlgl.DisableDepthMask();
                _capturingTransparent = true;
                for (int i = 0; i < _transparentCount; i++)
                {
                    ref var d = ref _transparent[i];
                    DrawMesh(d.mesh, d.world, d.color, d.unlit, d.renderer);
                    d.mesh = null!;
                    d.renderer = null;
                }
                Rlgl.EnableDepthMask();
            }
        }
        finally
        {
            if (_transparentCount > 0) Rlgl.EnableDepthMask();
            _transparentCount = 0;
            capture = null;
            EndMeshes();
            RL.EndMode3D();
            Rlgl.EnableBackfaceCulling();
        }
    }

    bool _capturingTransparent;
    // The view's six planes (xyz inward normal, w offset), for skipping what lies wholly outside it.
    readonly Vector4[] _planes = new Vector4[6];
    // Room for every rig a game shows, so a rig first met in a frame of play is measured without a managed allocation.
    readonly Dictionary<Rig, float> _rigReach = new(512);
    float[] _reachAt = new float[64];

    void SetPlanes(Camera cam)
    {
        var m = cam.viewMatrix * cam.projectionMatrix;   // row vectors: clip = v · m
        // Columns of the matrix, so the dot product of a point with c1 to c4 gives its clip x, y,
        // z and w. Inside means -w ≤ x ≤ w, hence x + w ≥ 0 is c4 + c1 and w - x ≥ 0 is c4 - c1; y
        // follows the same pattern.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1; _planes[1] = c4 - c1;
        _planes[2] = c4 + c2; _planes[3] = c4 - c2;
        // The near plane is c3 alone because clip depth runs from 0 to w here, not from -w.
        _planes[4] = c3; _planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(_planes[i].X, _planes[i].Y, _planes[i].Z).Length();
            // Dividing by the normal's length makes the plane test a distance in world units. A
            // plane with no usable normal becomes (0, 0, 0, 1), which puts every point at distance
            // 1 and so culls nothing.
            _planes[i] = len > 1e-12f ? _planes[i] / len : new Vector4(0, 0, 0, 1);
        }
    }

    /// <summary>Whether a sphere of this radius (in the object's units) around the object's origin can be seen; generous by half.</summary>
    bool InView(in Matrix4x4 world, float radius)
    {
        var c = new Vector3(world.M41, world.M42, world.M43);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        // The largest axis scale keeps the sphere big enough under uneven scaling: radius 2 with
        // scale (1, 3, 1) gives 2 · 3 · 1.5 + 0.01 = 9.01.
        float r = radius * MathF.Max(sx, MathF.Max(sy, sz)) * 1.5f + 0.01f;
        // Infinite or NaN values cannot be tested, so the object counts as visible.
        if (!float.IsFinite(r) || !float.IsFinite(c.X + c.Y + c.Z)) return true;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            // Rejected only when the whole sphere lies behind one plane. A sphere outside near a
            // corner may still pass, which costs a draw but hides nothing.
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    /// <summary>How far a rig's rest pose reaches from its origin (each part's offset chain plus its mesh).</summary>
    float RigReach(Rig rig)
    {
        if (_rigReach.TryGetValue(rig, out float reach)) return reach;
        var parts = rig.parts;
        if (_reachAt.Length < parts.Count) _reachAt = new float[Math.Max(parts.Count, _reachAt.Length * 2)];
        var at = _reachAt;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            float s = MathF.Max(MathF.Abs(p.scale.X), MathF.Max(MathF.Abs(p.scale.Y), MathF.Abs(p.scale.Z)));
            at[i] = (p.parent >= 0 && p.parent < i ? at[p.parent] : 0f) + p.position.Length();
            reach = MathF.Max(reach, at[i] + p.mesh.bounds * s);
        }
        _rigReach[rig] = reach;
        return reach;
    }
    bool[] _merged = new bool[32];

    /// <summary>For the benchmark's record: the parts a merged mesh stands for, one by one (the lit replay draws these).</summary>
    void RecordParts(RigRenderer rr, RigMerge merge, int part, in Matrix4x4 world)
    {
        var parts = rr.rig!.parts;
        Record(parts[part].mesh, world, rr.PartColor(parts[part]));
        // Riders get the same matrix as the part they ride on, since they are not posed against
        // it.
        foreach (int r in merge.Riders(part)) Record(parts[r].mesh, world, rr.PartColor(parts[r]));
    }

    void Record(Mesh mesh, in Matrix4x4 world, Color color)
    {
        var gpu = GpuMesh(mesh);
        if (gpu.VertexCount == 0) return;
        capture!.items.Add(new BareFrame.Item
        {
            mesh = gpu, transform = Matrix4x4.Transpose(world), color = ToRl(color), texture = _white, uvScale = Vector2.One,
            part = true,
        });
    }

    Raylib_cs.Mesh GpuMesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh.id, out var gpu))
        {
            gpu = Upload(mesh);
            // An empty mesh is stored too, with a vertex count of 0, so it is not uploaded again
            // and callers skip it by that count.
            _meshes[mesh.id] = gpu;
        }
        return gpu;
    }

    void Queue(Mesh mesh, in Matrix4x4 world, Color color, bool unlit, int order, MeshRenderer? textured = null)
    {
        if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparentCount * 2);
        // Sorting goes by the object's origin, not its nearest surface, so large overlapping
        // objects are ordered by their centres of placement.
        var pos = new Vector3(world.M41, world.M42, world.M43);
        _transparent[_transparentCount++] = new DrawItem
        {
            mesh = mesh, world = world, color = color, unlit = unlit, order = order, renderer = textured,
            distance = Vector3.DistanceSquared(pos, _cameraPos),
        };
    }

    /// <summary>Insertion sort (stable, no allocation): lower render order first, then far to near.</summary>
    void SortTransparent()
    {
        for (int i = 1; i < _transparentCount; i++)
        {
            var item = _transparent[i];
            int j = i - 1;
            while (j >= 0 && Before(item, _transparent[j]))
            {
                _transparent[j + 1] = _transparent[j];
                j--;
            }
            _transparent[j + 1] = item;
        }
    }

    /// <summary>
    /// Both comparisons are strict, so equal items keep their queue order. As (order, distance),
    /// the items (0, 4), (1, 9), (0, 25) come out as (0, 25), (0, 4), (1, 9).
    /// </summary>
    static bool Before(in DrawItem a, in DrawItem b) =>
        a.order != b.order ? a.order < b.order : a.distance > b.distance;

    // Per-frame state of the mesh draws: the camera's matrices and what is bound.
    Matrix4x4 _viewProjection;
    bool _needsModel;
    uint _boundTexture;
    Vector2 _uvScale = new(float.NaN), _uvOffset = new(float.NaN);
    Raylib_cs.Color _tint;
    bool _tintSet;

    /// <summary>
    /// Binds the lit shader for the whole world pass. Meshes are then drawn with the few calls each one needs (its
    /// matrices, colour, texture when it changes, vertex array) instead of raylib's DrawMesh, which binds and
    /// unbinds the shader, every texture slot and the arrays around each draw.
    /// </summary>
    void BeginMeshes(bool orthographic)
    {
        Rlgl.DrawRenderBatchActive();
        // raylib keeps its matrices column-vector; its MatrixMultiply(a, b) is b · a in System.Numerics terms.
        _viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        // Only a perspective view's rim light needs the vertex's world position.
        _needsModel = !orthographic;
        Rlgl.EnableShader(_lit.shader.Id);
        Rlgl.ActiveTextureSlot(0);
        _boundTexture = 0;
        _uvScale = _uvOffset = new Vector2(float.NaN);
        _tintSet = false;
    }

    void EndMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Draws a mesh; <paramref name="textured"/> is the renderer whose texture and uv transform apply, if any.</summary>
    /// <remarks><paramref name="merged"/>: a merged rig mesh, which the benchmark's lit replay draws as its parts.</remarks>
    void DrawMesh(Mesh mesh, in Matrix4x4 world, Color color, bool unlit, MeshRenderer? textured = null, bool merged = false)
    {
        var gpu = GpuMesh(mesh);
        if (gpu.VertexCount == 0) return;
        float u = unlit ? 1f : 0f;
        if (u != _unlitState)
        {
            Rlgl.SetUniform(_lit.unlit, &u, (int)ShaderUniformDataType.Float, 1);
            _unlitState = u;
        }
        // The uv transform is left as it is for untextured meshes: they sample the white texture, wherever.
        uint texture = _white.Id;
        bool tx = false;
        if (textured?.texture is { } picture)
        {
            tx = true;
            texture = _sprites.Get(picture).Id;
            var sc = textured.uvScale;
            var off = textured.uvOffset;
            if (sc != _uvScale) { Rlgl.SetUniform(_lit.uvScale, &sc, (int)ShaderUniformDataType.Vec2, 1); _uvScale = sc; }
            if (off != _uvOffset) { Rlgl.SetUniform(_lit.uvOffset, &off, (int)ShaderUniformDataType.Vec2, 1); _uvOffset = off; }
        }
        // A picture's first use uploads it, which unbinds the slot: a textured mesh binds its picture every time.
        if (texture != _boundTexture || tx)
        {
            Rlgl.EnableTexture(texture);
            _boundTexture = texture;
        }
        // Colours reach the shader as raylib's material bytes would, so a tint looks as it did through DrawMesh.
        var rl = ToRl(color);
        // Most draws of a frame are merged models under a white tint: the colour is sent only when it changes.
        if (rl.R != _tint.R || rl.G != _tint.G || rl.B != _tint.B || rl.A != _tint.A || !_tintSet)
        {
            var tint = new Vector4(rl.R / 255f, rl.G / 255f, rl.B / 255f, rl.A / 255f);
            Rlgl.SetUniform(_lit.diffuse, &tint, (int)ShaderUniformDataType.Vec4, 1);
            _tint = rl;
            _tintSet = true;
        }
        // System.Numerics matrices are row-vector; raylib's are column-vector: the model matrix is the transpose.
        var transform = Matrix4x4.Transpose(world);
        if (_needsModel) Rlgl.SetUniformMatrix(_lit.model, transform);
        // The normal matrix is the inverse transpose of the model matrix, which in raylib's layout is world⁻¹.
        if (!Matrix4x4.Invert(world, out var normal)) normal = Matrix4x4.Identity;
        Rlgl.SetUniformMatrix(_lit.normal, normal);
        Rlgl.SetUniformMatrix(_lit.mvp, _viewProjection * transform);
        Rlgl.EnableVertexArray(gpu.VaoId);
        Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        capture?.items.Add(new BareFrame.Item
        {
            mesh = gpu, transform = transform, color = rl, texture = new Texture2D { Id = texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            textured = tx, uvScale = textured?.uvScale ?? Vector2.One, uvOffset = textured?.uvOffset ?? Vector2.Zero,
            unlit = unlit, transparent = _capturingTransparent, merged = merged,
        });
        drawnLastFrame++;
    }

    static Raylib_cs.Mesh Upload(Mesh mesh)
    {
        var m = new Raylib_cs.Mesh();
        int n = mesh.vertices.Length;
        if (n == 0 || mesh.indices.Length == 0)
        {
            Log.WarnOnce("empty-mesh:" + mesh.name, $"mesh {mesh.name} has no triangles; not drawn");
            return m;
        }
        m.VertexCount = n;
        m.TriangleCount = mesh.indices.Length / 3;
        m.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)RL.MemAlloc((uint)(mesh.indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var v = mesh.vertices[i];
            var nn = mesh.normals[i];
            m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var uv = mesh.uvs != null && i < mesh.uvs.Length ? mesh.uvs[i] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            // Always send colours: a mesh without them would leave raylib's shared default attribute in charge.
            var c = mesh.colors != null && i < mesh.colors.Length ? mesh.colors[i] : Color.White;
            m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
        }
        for (int i = 0; i < mesh.indices.Length; i++)
        {
            ushort idx = mesh.indices[i];
            m.Indices[i] = idx < n ? idx : (ushort)0;
        }
        RL.UploadMesh(ref m, false);
        // Drawing reads the GPU buffers: raylib's copies of the vertex data go now (not the indices: raylib draws a
        // mesh as indexed only while it holds them), and the engine's own arrays where nothing reads them.
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.TexCoords); m.TexCoords = null;
        RL.MemFree(m.Colors); m.Colors = null;
        if (mesh.releaseAfterUpload) mesh.ReleaseData();
        return m;
    }


    internal static Raylib_cs.Color ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>Unloads the texture of a freed picture.</summary>
    public void ForgetSprite(int id) => _sprites.Forget(id);

    public void Dispose()
    {
        MeshUploads.active = false;
        MeshUploads.Clear();
        foreach (var m in _meshes.Values) if (m.VertexCount > 0) RL.UnloadMesh(m);
        _meshes.Clear();
        _sprites.Clear();
        for (int k = 0; k < _lits.Length; k++)
        {
            if (!_litsLoaded[k]) continue;
            // The material must not unload a texture we already freed.
            _lits[k].material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
            // Unloading the material unloads its (our) shader too.
            RL.UnloadMaterial(_lits[k].material);
        }
    }
}
