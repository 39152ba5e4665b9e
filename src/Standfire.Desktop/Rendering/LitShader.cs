using System.Numerics;
using Raylib_cs;

namespace Standfire.Desktop.Rendering;

/// <summary>Our one lighting shader: a directional light plus ambient, lit per fragment from interpolated vertex normals.</summary>
public sealed unsafe class LitShader : IDisposable
{
    // The attribute and matrix names are the graphics library's defaults, so it binds them itself.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float lift;
        uniform float dull;
        uniform vec2 screenSize;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
            albedo.rgb = mix(albedo.rgb, vec3(1.0), lift);
            albedo.rgb = mix(albedo.rgb, vec3(dot(albedo.rgb, vec3(0.3, 0.59, 0.11)) * 0.55), dull);
            float facing = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            vec3 light = ambientColor + lightColor * facing;
            vec3 lit = min(albedo.rgb * light, vec3(1.0));
            // A little fog: far things fade toward the sky colour, never all the way.
            float fog = clamp((distance(fragPosition, viewPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) * 0.65;
            // The corners darken a little, which holds the eye on the play area round the player.
            vec2 centred = gl_FragCoord.xy / screenSize - 0.5;
            float vignette = 1.0 - 0.32 * smoothstep(0.35, 0.75, length(centred * vec2(1.0, 0.8)));
            finalColor = vec4(mix(lit, fogColor, fog) * vignette, albedo.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _viewPosition;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _lift;
    private readonly int _dull;
    private readonly int _screenSize;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // On a compile error the library hands back its default shader instead, which would draw everything unlit.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The lighting shader did not compile; the graphics driver's log above says why.");
        }

        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _lift = Raylib.GetShaderLocation(Shader, "lift");
        _dull = Raylib.GetShaderLocation(Shader, "dull");
        _screenSize = Raylib.GetShaderLocation(Shader, "screenSize");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(Shader, "vertexColor");
    }

    public Shader Shader { get; }

    /// <param name="direction">The way the light shines, in render space, normalised.</param>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>The screen's size for the vignette, and fog from the camera: none nearer than <paramref name="start"/> metres, the most at <paramref name="end"/>.</summary>
    public void SetView(Vector3 eye, Vector3 fogColor, float start, float end)
    {
        Raylib.SetShaderValue(Shader, _screenSize, new Vector2(MathF.Max(1, Raylib.GetRenderWidth()), MathF.Max(1, Raylib.GetRenderHeight())), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _viewPosition, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(start, MathF.Max(start + 1f, end)), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Lifts what is drawn next toward white (0: as it is, 1: white), for a hit's flash, then dulls it toward a dark
    /// grey (0: as it is, 1: grey), for the dead.
    /// </summary>
    public void SetLift(float lift, float dull)
    {
        Raylib.SetShaderValue(Shader, _lift, lift, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _dull, dull, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
