using System.Numerics;
using Raylib_cs;

namespace LimitWindow;

/// <summary>
/// The least shading the game's picture needs, one small program for each way it is drawn: lit round shapes (a
/// normal and a colour between the stages, lit per pixel), lit flat-faced shapes (lit per vertex: a face's normal
/// is the same at all its corners, so the light is too, and only the colour is passed on), one flat colour for shadows, colour times a texture for blob shadows, and
/// cards shaded as small lit balls for particles. Each instance's colour rides in the bottom row of its transform.
/// </summary>
internal sealed class LimitShaders : IDisposable
{
    // The library binds the usual attribute names to fixed places; the instance transform gets one of its own
    // here, the same in every program, since the programs share each mesh's vertex array.
    private const string Instance = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        """;

    private const string LitVertex = Instance + """

        in vec3 vertexNormal;
        out vec3 normal;
        out vec4 colour;
        void main()
        {
            mat4 m = instanceTransform;
            colour = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            mat3 r = mat3(m);
            normal = r * (vertexNormal / vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2])));
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 normal;
        in vec4 colour;
        uniform vec3 lightDir, lightColor, skyAmbient, groundAmbient;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(normal);
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + lightColor * max(dot(n, -lightDir), 0.0);
            finalColor = vec4(colour.rgb * light, colour.a);
        }
        """;

    private const string FacesVertex = Instance + """

        in vec3 vertexNormal;
        uniform vec3 lightDir, lightColor, skyAmbient, groundAmbient;
        out vec4 colour;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 c = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            mat3 r = mat3(m);
            vec3 n = normalize(r * (vertexNormal / vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2]))));
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + lightColor * max(dot(n, -lightDir), 0.0);
            colour = vec4(c.rgb * light, c.a);
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    private const string FacesFragment = """
        #version 330
        in vec4 colour;
        out vec4 finalColor;
        void main() { finalColor = colour; }
        """;

    private const string FlatVertex = Instance + """

        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    private const string FlatFragment = """
        #version 330
        uniform vec4 shadowColor;
        out vec4 finalColor;
        void main() { finalColor = shadowColor; }
        """;

    private const string SoftVertex = Instance + """

        in vec2 vertexTexCoord;
        out vec2 uv;
        out vec4 colour;
        void main()
        {
            mat4 m = instanceTransform;
            colour = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            uv = vertexTexCoord;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    private const string SoftFragment = """
        #version 330
        in vec2 uv;
        in vec4 colour;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, uv) * colour; }
        """;

    private const string SparkVertex = Instance + """

        out vec3 point;
        out vec3 centre;
        out float radius;
        out vec4 colour;
        void main()
        {
            mat4 m = instanceTransform;
            colour = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            point = world.xyz;
            centre = m[3].xyz;
            radius = 0.5 * length(m[0].xyz);
            gl_Position = mvp * world;
        }
        """;

    private const string SparkFragment = """
        #version 330
        in vec3 point;
        in vec3 centre;
        in float radius;
        in vec4 colour;
        uniform vec3 lightDir, lightColor, skyAmbient, groundAmbient, eyePos;
        out vec4 finalColor;
        void main()
        {
            vec3 d = (point - centre) / max(radius, 1e-5);
            float r2 = dot(d, d);
            if (r2 >= 1.0) discard;
            vec3 toEye = normalize(eyePos - centre);
            vec3 n = normalize(d + sqrt(1.0 - r2) * toEye);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            float shine = pow(max(dot(n, normalize(toEye - lightDir)), 0.0), 24.0);
            vec3 rgb = colour.rgb * (0.35 + 0.65 * (ambient + lightColor * max(dot(n, -lightDir), 0.0))) + lightColor * shine * 0.6;
            finalColor = vec4(rgb, colour.a * (1.0 - smoothstep(0.7, 1.0, sqrt(r2))));
        }
        """;

    public LimitShaders()
    {
        Lit = Load(LitVertex, LitFragment);
        Faces = Load(FacesVertex, FacesFragment);
        Flat = Load(FlatVertex, FlatFragment);
        Soft = Load(SoftVertex, SoftFragment);
        Spark = Load(SparkVertex, SparkFragment);
    }

    public Shader Lit { get; }
    public Shader Faces { get; }
    public Shader Flat { get; }
    public Shader Soft { get; }
    public Shader Spark { get; }

    /// <summary>The light, in the library's right-handed space; the direction is the way the light travels.</summary>
    public void SetLight(Vector3 direction, Vector3 colour, Vector3 sky, Vector3 ground, Vector4 shadow, Vector3 eye)
    {
        foreach (var s in new[] { Lit, Faces, Spark })
        {
            Set(s, "lightDir", Vector3.Normalize(direction));
            Set(s, "lightColor", colour);
            Set(s, "skyAmbient", sky);
            Set(s, "groundAmbient", ground);
        }
        Set(Spark, "eyePos", eye);
        Raylib.SetShaderValue(Flat, Raylib.GetShaderLocation(Flat, "shadowColor"), shadow, ShaderUniformDataType.Vec4);
    }

    private static void Set(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);

    private static unsafe Shader Load(string vertex, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (s.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("A limit shader failed to compile; see the log above.");
        s.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(s, "mvp");
        s.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        return s;
    }

    public void Dispose()
    {
        foreach (var s in new[] { Lit, Faces, Flat, Soft, Spark }) Raylib.UnloadShader(s);
    }
}
