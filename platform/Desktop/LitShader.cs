/*
 * Compiles a vertex and a fragment program into one GL shader and exposes its uniforms as C#
 * setters. The constructor builds the program and looks up the uniform locations; callers then set
 * light, eye and mode, and draw with the exposed shader. Uniform values stay in the program until
 * they are overwritten, so the light and eye can be set once for many draws, while the mode must
 * be set before each group that needs a different one. The vertex stage unpacks colour and
 * transform from each instance matrix, and the fragment stage branches on the mode.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The one shader every shape is drawn with (GLSL 330): instanced transforms carrying a per-instance colour,
/// a directional light with a sky-to-ground ambient, two unlit modes (flat planar shadows, colour-times-texture for
/// blob shadows) and lit sprites for particles: a camera-facing card shaded as the ball it stands for, with a soft rim.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// These numbers are repeated as literals in the GLSL below, so change both together. Lit has
    /// no test of its own: it is what remains when no other mode matches.
    /// </summary>
    public const int ModeLit = 0, ModePlanarShadow = 1, ModeUnlit = 2, ModeSprite = 3;

    /// <summary>
    /// The instance matrix must be laid out as Handedness.ToInstance does, with the colour in the
    /// fourth component of each column. Planar mode slides a vertex along the light onto the plane,
    /// so lightDir.y must not be zero: with light (0.6, -0.8, 0), a point 3 above the plane moves
    /// 2.25 in x and lands at height 0. For normals, a scale of 2 along x gives 2 × 1/4 = 1/2, the
    /// inverse scale that keeps them perpendicular to the surface.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform int mode;
        uniform vec3 lightDir;
        uniform float shadowPlaneY;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;
        out vec3 fragCentre;
        out float fragRadius;
        void main()
        {
            // The bottom row of an affine transform is (0,0,0,1); the instance colour travels there.
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // Inverse-transpose of rotation*scale without an inverse: divide by the squared column lengths.
            mat3 n = mat3(m);
            vec3 invScale2 = vec3(1.0 / dot(n[0], n[0]), 1.0 / dot(n[1], n[1]), 1.0 / dot(n[2], n[2]));
            fragNormal = n * (vertexNormal * invScale2);
            if (mode == 1)
            {
                world.xyz -= lightDir * ((world.y - shadowPlaneY) / lightDir.y);
            }
            fragTexCoord = vertexTexCoord;
            // A sprite's card is a unit square: its centre is the instance's origin, its radius half a side.
            fragWorld = world.xyz;
            fragCentre = m[3].xyz;
            fragRadius = 0.5 * length(n[0]);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Sprite example: a point 0.6 radii from the centre gets a normal of 0.6 outwards plus 0.8
    /// towards the eye. Alpha is full up to 0.7 radii, half at 0.85 and zero at the rim; the card's
    /// corners are discarded. Ambient is all sky for a normal pointing up, all ground for one
    /// pointing down, and an even mix for a horizontal one.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;
        in vec3 fragCentre;
        in float fragRadius;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int mode;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec4 shadowColor;
        uniform vec3 eyePos;
        out vec4 finalColor;
        void main()
        {
            if (mode == 1) { finalColor = shadowColor; return; }
            if (mode == 3)
            {
                // The card's point as a point of a ball's silhouette; the ball's normal bulges towards the eye.
                vec3 d = (fragWorld - fragCentre) / max(fragRadius, 1e-5);
                float r2 = dot(d, d);
                if (r2 >= 1.0) discard;
                vec3 toEye = normalize(eyePos - fragCentre);
                vec3 sn = normalize(d + sqrt(1.0 - r2) * toEye);
                float lit = max(dot(sn, -lightDir), 0.0);
                vec3 amb = mix(groundAmbient, skyAmbient, sn.y * 0.5 + 0.5);
                float highlight = pow(max(dot(sn, normalize(toEye - lightDir)), 0.0), 24.0);
                vec4 c = fragColor * colDiffuse;
                // Half glow, half lit, so a spark in shade still reads as a spark.
                vec3 rgb = c.rgb * (0.35 + 0.65 * (amb + lightColor * lit)) + lightColor * highlight * 0.6;
                finalColor = vec4(rgb, c.a * (1.0 - smoothstep(0.7, 1.0, sqrt(r2))));
                return;
            }
            vec4 base = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (mode == 2) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            finalColor = vec4(base.rgb * (ambient + lightColor * diffuse), base.a);
        }
        """;

    private readonly int _mode, _lightDir, _lightColor, _sky, _ground, _shadowColor, _shadowPlane, _eye;

    /// <summary>
    /// Needs a current GL context, so the window must already be open.
    /// </summary>
    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // A shader that fails to compile comes back as the default one, which would draw everything unlit and unplaced.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The scene shader failed to compile; see the log above.");
        // Locs points to memory shared by every copy of the struct, so these writes reach the
        // shader passed to draw calls.
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        // Looked up as an attribute, not a uniform, because the matrix changes per instance.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _mode = Raylib.GetShaderLocation(Shader, "mode");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _sky = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _ground = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _shadowColor = Raylib.GetShaderLocation(Shader, "shadowColor");
        _shadowPlane = Raylib.GetShaderLocation(Shader, "shadowPlaneY");
        _eye = Raylib.GetShaderLocation(Shader, "eyePos");
    }

    public Shader Shader { get; }

    public void SetMode(int mode) => Raylib.SetShaderValue(Shader, _mode, mode, ShaderUniformDataType.Int);

    /// <summary>Light settings, in renderer space; the direction is the way the light travels.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 sky, Vector3 ground, Vector4 shadowColor, float shadowPlaneY)
    {
        // The shader uses the direction in dot products as a unit vector; a length of 2 would
        // double the diffuse light. A zero vector normalizes to NaN.
        var d = Vector3.Normalize(direction);
        Raylib.SetShaderValue(Shader, _lightDir, d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _shadowColor, shadowColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _shadowPlane, shadowPlaneY, ShaderUniformDataType.Float);
    }

    /// <summary>Where the eye is, in renderer space; sprites turn their shading towards it.</summary>
    public void SetEye(Vector3 eye) => Raylib.SetShaderValue(Shader, _eye, eye, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Call while the GL context still exists; copies of the shader struct are unusable afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
