/*
 * Holds the GLSL source and mode numbers of the one program that MeshViewRenderer compiles on
 * first use and runs for each mesh draw. The vertex stage hands world-space normals and eye
 * vectors to the fragment stage, which shades by u_mode. Eye and light uniforms are set once per
 * eye, matrices and material values per draw. Uniforms are looked up by name, so a rename must be
 * made there too.
 */
namespace Janken.Engine.Desktop.Rendering;

/// <summary>
/// GLSL 330 for meshes. Matrices arrive in System.Numerics order (row vectors), so the shaders multiply
/// on the right: <c>vec4(p, 1) * u_mvp</c>.
/// </summary>
internal static class MeshShaders
{
    /// <summary>u_mode: 0 toon (two tones with a soft edge and a rim), 1 plain lit, 2 unlit.</summary>
    public const int Toon = 0;
    /// <summary>
    /// Fallback for materials whose shader name is neither toon nor unlit; the fragment stage's
    /// last else handles it.
    /// </summary>
    public const int Lit = 1;
    /// <summary>
    /// The fragment stage compares with a literal 2, so both must change together.
    /// </summary>
    public const int Unlit = 2;

    /// <summary>
    /// u_normal is the model's inverse transpose, which keeps normals perpendicular under uneven
    /// scale; w = 0 and .xyz keep translation out.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 u_mvp;
        uniform mat4 u_normal;
        uniform vec3 u_eye;
        uniform mat4 u_model;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec3 v_toEye;
        out vec4 v_color;
        void main()
        {
            v_color = vertexColor;
            vec4 world = vec4(vertexPosition, 1.0) * u_model;
            v_normal = (vec4(vertexNormal, 0.0) * u_normal).xyz;
            v_uv = vertexTexCoord;
            v_toEye = u_eye - world.xyz;
            gl_Position = vec4(vertexPosition, 1.0) * u_mvp;
        }
        """;

    /// <summary>
    /// The cutoff test precedes the mode branch, so unlit pixels are discarded too. In toon mode, a
    /// surface edge-on to the light (facing 0) gets t of about 0.21, mostly shade.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 v_normal;
        in vec2 v_uv;
        in vec3 v_toEye;
        in vec4 v_color;
        uniform vec4 u_color;
        uniform vec4 u_shade;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform int u_mode;
        uniform int u_textured;
        uniform float u_cutoff;
        uniform sampler2D texture0;
        out vec4 fragColor;
        void main()
        {
            vec4 base = u_color * v_color;
            if (u_textured != 0)
            {
                base *= texture(texture0, v_uv);
            }
            // "_Cutoff": pixels less opaque than it are left out, depth and all.
            if (base.a < u_cutoff)
            {
                discard;
            }
            if (u_mode == 2)
            {
                fragColor = base;
                return;
            }
            vec3 n = normalize(v_normal);
            if (!gl_FrontFacing)
            {
                n = -n;
            }
            float facing = dot(n, -u_lightDir);
            vec3 lit;
            if (u_mode == 0)
            {
                // Two tones: a soft terminator between the lit side and the shade colour.
                float t = smoothstep(-0.05, 0.12, facing);
                vec3 shaded = u_shade.rgb * (u_ambient + 0.45 * u_lightColor);
                vec3 bright = 0.78 * u_lightColor + 0.32 * u_ambient;
                lit = base.rgb * mix(shaded, bright, t);
                float rim = pow(1.0 - max(dot(n, normalize(v_toEye)), 0.0), 3.0);
                lit += rim * 0.18 * u_lightColor * base.rgb;
            }
            else
            {
                lit = base.rgb * (u_ambient + max(facing, 0.0) * u_lightColor);
            }
            fragColor = vec4(lit, base.a);
        }
        """;
}
