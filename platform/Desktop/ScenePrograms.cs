using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The scene's shader programs (GLSL 330), one per way of drawing, compiled from one source with the features each
/// needs switched on: every varying a program passes costs the rasteriser per pixel, so none passes one it does not
/// use. All read instanced transforms whose bottom row carries the instance's colour. <see cref="Lit"/> and
/// <see cref="LitTextured"/> light shapes with a directional light and a sky-to-ground ambient; <see cref="Shadow"/>
/// fills already flattened planar shadows with one colour; <see cref="Unlit"/> draws colour times texture (blob
/// shadows); <see cref="Sprite"/> shades a camera-facing card as the ball it stands for, with a soft rim (particles).
/// </summary>
internal sealed unsafe class ScenePrograms : IDisposable
{
    private const string VertexSource = """
        in vec3 vertexPosition;
        // One place in every program: the instance attributes are set on each mesh's vertex array, which all the
        // programs share, so a program that put them elsewhere would leave another's normals reading them.
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        #ifdef LIT
        in vec3 vertexNormal;
        out vec3 fragNormal;
        #endif
        #ifdef COLOURED
        out vec4 fragColor;
        #endif
        #ifdef SPRITE
        out vec3 fragWorld;
        out vec3 fragCentre;
        out float fragRadius;
        #endif
        void main()
        {
            // The bottom row of an affine transform is (0,0,0,1); the instance colour travels there.
            mat4 m = instanceTransform;
        #ifdef COLOURED
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
        #endif
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
        #ifdef LIT
            // Inverse-transpose of rotation*scale without an inverse: divide by the squared column lengths.
            mat3 n = mat3(m);
            vec3 invScale2 = vec3(1.0 / dot(n[0], n[0]), 1.0 / dot(n[1], n[1]), 1.0 / dot(n[2], n[2]));
            fragNormal = n * (vertexNormal * invScale2);
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef SPRITE
            // A sprite's card is a unit square: its centre is the instance's origin, its radius half a side.
            fragWorld = world.xyz;
            fragCentre = m[3].xyz;
            fragRadius = 0.5 * length(m[0].xyz);
        #endif
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef LIT
        in vec3 fragNormal;
        #endif
        #ifdef COLOURED
        in vec4 fragColor;
        #endif
        #ifdef SPRITE
        in vec3 fragWorld;
        in vec3 fragCentre;
        in float fragRadius;
        uniform vec3 eyePos;
        #endif
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec4 shadowColor;
        out vec4 finalColor;
        void main()
        {
        #if defined(SPRITE)
            // The card's point as a point of a ball's silhouette; the ball's normal bulges towards the eye.
            vec3 d = (fragWorld - fragCentre) / max(fragRadius, 1e-5);
            float r2 = dot(d, d);
            if (r2 >= 1.0) discard;
            vec3 toEye = normalize(eyePos - fragCentre);
            vec3 sn = normalize(d + sqrt(1.0 - r2) * toEye);
            float lit = max(dot(sn, -lightDir), 0.0);
            vec3 amb = mix(groundAmbient, skyAmbient, sn.y * 0.5 + 0.5);
            float highlight = pow(max(dot(sn, normalize(toEye - lightDir)), 0.0), 24.0);
            // Half glow, half lit, so a spark in shade still reads as a spark.
            vec3 rgb = fragColor.rgb * (0.35 + 0.65 * (amb + lightColor * lit)) + lightColor * highlight * 0.6;
            finalColor = vec4(rgb, fragColor.a * (1.0 - smoothstep(0.7, 1.0, sqrt(r2))));
        #elif defined(COLOURED)
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
        #else
            vec4 base = fragColor;
        #endif
        #ifdef LIT
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            finalColor = vec4(base.rgb * (ambient + lightColor * diffuse), base.a);
        #else
            finalColor = base;
        #endif
        #else
            finalColor = shadowColor;
        #endif
        }
        """;

    private readonly Program[] _all;

    private static readonly string[] Light = ["lightDir", "lightColor", "skyAmbient", "groundAmbient"];

    public ScenePrograms()
    {
        Lit = new Program(["LIT", "COLOURED"], Light);
        LitTextured = new Program(["LIT", "COLOURED", "TEXTURED"], Light);
        Shadow = new Program([], ["shadowColor"]);
        Unlit = new Program(["COLOURED", "TEXTURED"], []);
        Sprite = new Program(["SPRITE", "COLOURED"], [.. Light, "eyePos"]);
        _all = [Lit, LitTextured, Shadow, Unlit, Sprite];
    }

    /// <summary>Lit flat-coloured shapes (normal and colour: 7 varyings).</summary>
    public Program Lit { get; }

    /// <summary>Lit shapes with an image wrapped over them (normal, colour, texture coordinates: 9).</summary>
    public Program LitTextured { get; }

    /// <summary>Planar shadows, their transforms already flattened onto the ground: one colour, no varyings.</summary>
    public Program Shadow { get; }

    /// <summary>Colour times texture, unlit (colour, texture coordinates: 6).</summary>
    public Program Unlit { get; }

    /// <summary>Particles: cards shaded as small lit balls (colour, point, centre, radius: 11).</summary>
    public Program Sprite { get; }

    /// <summary>Light settings for every program, in renderer space; the direction is the way the light travels.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 sky, Vector3 ground, Vector4 shadowColor)
    {
        var d = Vector3.Normalize(direction);
        foreach (var p in _all)
        {
            p.Set(0, d);
            p.Set(1, color);
            p.Set(2, sky);
            p.Set(3, ground);
            p.Set(4, shadowColor);
        }
    }

    /// <summary>Where the eye is, in renderer space; sprites turn their shading towards it.</summary>
    public void SetEye(Vector3 eye) => Sprite.Set(5, eye);

    public void Dispose()
    {
        foreach (var p in _all) Raylib.UnloadShader(p.Shader);
    }

    internal sealed class Program
    {
        // Uniforms by index: the four of the light, the shadow colour, the eye; -1 where the program has none.
        private readonly int[] _uniforms = [-1, -1, -1, -1, -1, -1];
        private static readonly string[] Names = [.. Light, "shadowColor", "eyePos"];

        public Program(string[] features, string[] uniforms)
        {
            var defines = "#version 330\n" + string.Concat(features.Select(f => $"#define {f}\n"));
            Shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
            // A shader that fails to compile comes back as the default one, which would draw everything unlit and unplaced.
            if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException($"The scene shader ({string.Join(", ", features.DefaultIfEmpty("SHADOW"))}) failed to compile; see the log above.");
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            // Only the uniforms this program uses are looked up: the compiler drops the others.
            foreach (var name in uniforms) _uniforms[Array.IndexOf(Names, name)] = Raylib.GetShaderLocation(Shader, name);
        }

        public Shader Shader { get; }

        public void Set(int uniform, Vector3 value)
        {
            if (_uniforms[uniform] >= 0) Raylib.SetShaderValue(Shader, _uniforms[uniform], value, ShaderUniformDataType.Vec3);
        }

        public void Set(int uniform, Vector4 value)
        {
            if (_uniforms[uniform] >= 0) Raylib.SetShaderValue(Shader, _uniforms[uniform], value, ShaderUniformDataType.Vec4);
        }
    }
}
