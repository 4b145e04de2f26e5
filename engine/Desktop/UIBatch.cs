using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Mox.Engine.Desktop;

/// <summary>
/// The UI pass's triangles for one frame, gathered in managed memory and drawn at the end of the pass: one buffer
/// upload, then one draw call per run of triangles sharing a texture and a scissor rectangle. raylib's immediate
/// mode took three native calls per vertex, which cost more than the drawing itself. Two vertex buffers take turns
/// frame by frame, so a frame's upload never waits for the previous frame's drawing to let go of its buffer.
/// Nothing here allocates once the buffers have grown to the frame's size.
/// </summary>
internal sealed unsafe class UIBatch : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    struct UIVertex
    {
        public float x, y, z, u, v;
        public RlColor color;
    }

    /// <summary>A run of triangles drawn with one call.</summary>
    struct Run
    {
        public int first, count;
        public uint texture;
        public (int x, int y, int w, int h) clip;   // w < 0: no scissor
    }

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    static readonly int Stride = sizeof(UIVertex);

    UIVertex[] _vertices = new UIVertex[16384];
    int _count;
    Run[] _runs = new Run[256];
    int _runCount;
    uint _texture;
    (int x, int y, int w, int h) _clip = (0, 0, -1, 0);

    readonly uint[] _vao = new uint[2], _vbo = new uint[2];
    readonly int[] _capacity = new int[2];
    int _turn;
    readonly Shader _shader;

    public UIBatch(Shader shader) => _shader = shader;

    /// <summary>Draw calls the last flush made.</summary>
    public int drawsLastFrame { get; private set; }

    int _targetHeight;

    /// <summary>Starts a frame's gathering for a target of that height in pixels (scissor rectangles are flipped against it).</summary>
    public void Reset(int targetHeight)
    {
        _targetHeight = targetHeight;
        _count = 0;
        _runCount = 0;
        _texture = 0;
        _clip = (0, 0, -1, 0);
    }

    /// <summary>Triangles that follow sample this texture.</summary>
    public void SetTexture(uint texture) => _texture = texture;

    /// <summary>Triangles that follow are cut to this rectangle (view pixels from the top-left); a negative width for none.</summary>
    public void SetClip((int x, int y, int w, int h) clip) => _clip = clip;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Vertex(Vector2 p, RlColor c, float u, float v)
    {
        if (_count == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        // A new run when the texture or the scissor differs from the open run's (checked once per triangle).
        if (_count % 3 == 0) Open();
        ref var d = ref _vertices[_count++];
        d.x = p.X; d.y = p.Y; d.z = 0; d.u = u; d.v = v; d.color = c;
        _runs[_runCount - 1].count++;
    }

    void Open()
    {
        if (_runCount > 0)
        {
            ref var last = ref _runs[_runCount - 1];
            if (last.texture == _texture && last.clip == _clip) return;
            if (last.count == 0) { last.texture = _texture; last.clip = _clip; return; }
        }
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = new Run { first = _count, count = 0, texture = _texture, clip = _clip };
    }

    /// <summary>The runs gathered so far (first vertex, vertex count, texture, scissor), for tests.</summary>
    internal IEnumerable<(int first, int count, uint texture, (int x, int y, int w, int h) clip)> Runs()
    {
        for (int i = 0; i < _runCount; i++)
            if (_runs[i].count > 0) yield return (_runs[i].first, _runs[i].count, _runs[i].texture, _runs[i].clip);
    }

    /// <summary>Uploads the frame's triangles and draws them, run by run, with the UI shader under raylib's current matrices.</summary>
    public void Flush()
    {
        drawsLastFrame = 0;
        if (_count == 0) return;
        Rlgl.DrawRenderBatchActive();
        int k = _turn;
        _turn ^= 1;
        EnsureBuffer(k, _count);
        fixed (UIVertex* data = _vertices) Rlgl.UpdateVertexBuffer(_vbo[k], data, _count * Stride, 0);

        // raylib keeps its matrices column-vector; its MatrixMultiply(a, b) is b · a in System.Numerics terms.
        var mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_vao[k]);
        uint bound = uint.MaxValue;
        (int x, int y, int w, int h) clip = (0, 0, -1, 0);
        for (int i = 0; i < _runCount; i++)
        {
            ref var r = ref _runs[i];
            if (r.count == 0) continue;
            if (r.clip != clip)
            {
                clip = r.clip;
                if (clip.w < 0) Rlgl.DisableScissorTest();
                else
                {
                    // GL counts the scissor's y from the bottom. (raylib's scissor mode would flush its batch, which
                    // unbinds the shader.)
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(clip.x, _targetHeight - (clip.y + clip.h), clip.w, clip.h);
                }
            }
            if (r.texture != bound) { Rlgl.EnableTexture(r.texture); bound = r.texture; }
            Rlgl.DrawVertexArray(r.first, r.count);
            drawsLastFrame++;
        }
        Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    void EnsureBuffer(int k, int vertices)
    {
        if (_capacity[k] >= vertices) return;
        int capacity = Math.Max(_vertices.Length, vertices);
        if (_vao[k] != 0)
        {
            Rlgl.UnloadVertexBuffer(_vbo[k]);
            Rlgl.UnloadVertexArray(_vao[k]);
        }
        _vao[k] = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao[k]);
        _vbo[k] = Rlgl.LoadVertexBuffer(null, capacity * Stride, true);
        Attribute(ShaderLocationIndex.VertexPosition, 3, GlFloat, false, 0);
        Attribute(ShaderLocationIndex.VertexTexcoord01, 2, GlFloat, false, 12);
        Attribute(ShaderLocationIndex.VertexColor, 4, GlUnsignedByte, true, 20);
        Rlgl.DisableVertexArray();
        _capacity[k] = capacity;
    }

    void Attribute(ShaderLocationIndex which, int size, int type, bool normalized, int offset)
    {
        int loc = _shader.Locs[(int)which];
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, Stride, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    public void Dispose()
    {
        for (int k = 0; k < 2; k++)
        {
            if (_vao[k] == 0) continue;
            Rlgl.UnloadVertexBuffer(_vbo[k]);
            Rlgl.UnloadVertexArray(_vao[k]);
            _vao[k] = 0;
        }
    }
}
