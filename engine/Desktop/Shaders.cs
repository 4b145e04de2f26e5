using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mox.Engine.Desktop;

/// <summary>The lit world shader in a default material, with the locations of its uniforms.</summary>
internal unsafe struct LitShader
{
    public Shader shader;
    public Material material;
    public int lightDir, sunColor, ambientBase, ambientSky, viewPos, viewForward, unlit, uvScale, uvOffset;
    public int mvp, model, normal, diffuse;

    /// <summary>Compiles the shader for an orthographic view, or with <paramref name="perspective"/> for a perspective one.</summary>
    public static LitShader Load(bool perspective)
    {
        string vertex = Shaders.LitVertex;
        if (perspective) vertex = "#version 330\n#define PERSPECTIVE\n" + vertex[(vertex.IndexOf('\n') + 1)..];
        var s = RL.LoadShaderFromMemory(vertex, Shaders.LitFragment);
        var m = RL.LoadMaterialDefault();
        m.Shader = s;
        return new LitShader
        {
            shader = s,
            material = m,
            lightDir = RL.GetShaderLocation(s, "lightDir"),
            sunColor = RL.GetShaderLocation(s, "sunColor"),
            ambientBase = RL.GetShaderLocation(s, "ambientBase"),
            ambientSky = RL.GetShaderLocation(s, "ambientSky"),
            viewPos = RL.GetShaderLocation(s, "viewPos"),
            viewForward = RL.GetShaderLocation(s, "viewForward"),
            unlit = RL.GetShaderLocation(s, "unlit"),
            uvScale = RL.GetShaderLocation(s, "uvScale"),
            uvOffset = RL.GetShaderLocation(s, "uvOffset"),
            mvp = RL.GetShaderLocation(s, "mvp"),
            model = RL.GetShaderLocation(s, "matModel"),
            normal = RL.GetShaderLocation(s, "matNormal"),
            diffuse = RL.GetShaderLocation(s, "colDiffuse"),
        };
    }

    public readonly void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Sets the frame's light and view. The shader's fixed weights are folded in here, once a frame, instead of in
    /// every vertex: the ambient is 0.62 of its colour plus 0.38 more the more a face looks up (half of it on a
    /// side face), and the sun counts 0.62 of its colour.
    /// </summary>
    public readonly void SetLight(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 viewForward)
    {
        SetVec3(this.lightDir, lightDir);
        SetVec3(sunColor, lightColor * 0.62f);
        SetVec3(ambientBase, ambient * 0.81f);
        SetVec3(ambientSky, ambient * 0.19f);
        SetVec3(this.viewPos, viewPos);
        SetVec3(this.viewForward, viewForward);
    }
}

/// <summary>The two shaders of the window backend (GLSL 330).</summary>
internal static class Shaders
{
    /// <summary>
    /// World meshes, lit per vertex: Lambert from the sun, an ambient term brighter from above (sky) than below
    /// (ground bounce), and a soft rim so silhouettes stand out from the floor, all folded into the vertex colour
    /// with the material colour. Unlit meshes (blob shadows, glows) take the plain colour. Texture coordinates are
    /// repeated by uvScale and shifted by uvOffset; an untextured mesh samples the 1×1 white texture.
    /// The world's models are faceted (a normal per face), so lighting them per vertex looks as per pixel did; the
    /// pixel stage is then raylib's default one: one texture read times one colour. Compiled in two forms: for an
    /// orthographic view (the rim faces the view's direction) and, with PERSPECTIVE defined, for a perspective one
    /// (the rim faces the eye, which needs each vertex's world position).
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec2 uvScale;
        uniform vec2 uvOffset;
        uniform vec3 lightDir;
        uniform vec3 sunColor;      // the sun's colour times its weight
        uniform vec3 ambientBase;   // the ambient as a side face gets it
        uniform vec3 ambientSky;    // what an upward face gets more (a downward one less)
        uniform vec3 viewPos;
        uniform vec3 viewForward;
        uniform float unlit;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            vec4 base = colDiffuse * vertexColor;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            float diffuse = max(-dot(n, lightDir), 0.0);
        #ifdef PERSPECTIVE
            vec3 v = normalize(viewPos - vec3(matModel * vec4(vertexPosition, 1.0)));
        #else
            vec3 v = -viewForward;
        #endif
            float edge = 1.0 - clamp(dot(n, v), 0.0, 1.0);
            vec3 light = ambientBase + ambientSky * n.y + sunColor * diffuse + vec3(0.16 * edge * edge * edge);
            // Unlit meshes (1) take the plain colour; a blend, not a branch, so no vertex pays for a branch.
            fragColor = vec4(base.rgb * mix(light, vec3(1.0), unlit), base.a);
        }
        """;

    /// <summary>The pixel stage of the lit shader: the texture times the lit colour (the target clamps it to 1).</summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    public const string UIVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// One shader for every UI draw, so shapes, pictures and text share batches. The texture coordinate's whole
    /// part picks the mode: u in [0, 4) samples the texture; u + 4·(1 + k) reads a distance-field glyph whose
    /// edge is pushed out by k/128 of the field's range (0 for the letter itself, more for outlines and shadows;
    /// the field's reach sets how many pixels that is).
    /// </summary>
    public const string UIFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float mode = floor(fragTexCoord.x * 0.25);
            vec2 uv = vec2(fragTexCoord.x - mode * 4.0, fragTexCoord.y);
            vec4 texel = texture(texture0, uv);
            float width = max(fwidth(texel.a) * 0.75, 0.001);
            if (mode < 0.5) { finalColor = texel * fragColor; return; }
            float edge = 0.5 - (mode - 1.0) / 128.0;
            float alpha = smoothstep(edge - width, edge + width, texel.a);
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
        }
        """;
}
