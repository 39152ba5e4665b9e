using System.Numerics;
using Raylib_cs;

namespace Standfire.Desktop.Rendering;

/// <summary>
/// Our one lighting shader: a directional light plus ambient, fog and a vignette. The light and the fog's distance
/// are worked out per vertex (the scenery's faces are flat, so the light is exact there; rounded units shade smoothly
/// from their vertex normals), and only the fog's clamp and the vignette per pixel: under a software rasteriser every instruction per pixel is paid a million
/// times a frame, and the floor, walls and the ground round the level cover the screen.
/// </summary>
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
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec2 fogRamp;
        uniform float lift;
        uniform float dull;
        out vec4 fragLit;
        out float fragFog;
        void main()
        {
            vec4 albedo = colDiffuse * vertexColor;
            albedo.rgb = mix(albedo.rgb, vec3(1.0), lift);
            albedo.rgb = mix(albedo.rgb, vec3(dot(albedo.rgb, vec3(0.3, 0.59, 0.11)) * 0.55), dull);
            vec3 normal = normalize(mat3(matNormal) * vertexNormal);
            float facing = max(dot(normal, -lightDirection), 0.0);
            fragLit = vec4(min(albedo.rgb * (ambientColor + lightColor * facing), vec3(1.0)), albedo.a);
            // The fog's ramp over the distance from the eye, clamped per pixel. Distance is not linear over a
            // triangle, so large faces are merged cut into cells (StaticBatcher) for this to follow it closely.
            fragFog = length(vec3(matModel * vec4(vertexPosition, 1.0)) - viewPosition) * fogRamp.x + fogRamp.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragLit;
        in float fragFog;
        uniform vec3 fogColor;
        uniform vec4 vignetteMap;
        out vec4 finalColor;
        void main()
        {
            // A little fog: far things fade toward the sky colour, never all the way (0.65 at most).
            float fog = clamp(fragFog, 0.0, 0.65);
            // The corners darken a little, which holds the eye on the play area round the player.
            float vignette = 1.0 - 0.32 * smoothstep(0.35, 0.75, length(gl_FragCoord.xy * vignetteMap.xy + vignetteMap.zw));
            finalColor = vec4(mix(fragLit.rgb, fogColor, fog) * vignette, fragLit.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _viewPosition;
    private readonly int _fogColor;
    private readonly int _fogRamp;
    private readonly int _lift;
    private readonly int _dull;
    private readonly int _vignetteMap;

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
        _fogRamp = Raylib.GetShaderLocation(Shader, "fogRamp");
        _lift = Raylib.GetShaderLocation(Shader, "lift");
        _dull = Raylib.GetShaderLocation(Shader, "dull");
        _vignetteMap = Raylib.GetShaderLocation(Shader, "vignetteMap");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(Shader, "vertexColor");
    }

    public Shader Shader { get; }

    /// <param name="direction">The way the light shines, in render space, normalised.</param>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        // The fragment shader negates the direction but does not normalise it, so a longer vector
        // would brighten the light. Straight down, (0, -1, 0), lights an upward-facing surface in
        // full.
        Raylib.SetShaderValue(Shader, _lightDirection, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>The screen's size for the vignette, and fog from the camera: none nearer than <paramref name="start"/> metres, the most at <paramref name="end"/>.</summary>
    public void SetView(Vector3 eye, Vector3 fogColor, float start, float end)
    {
        Raylib.SetShaderValue(Shader, _vignetteMap, VignetteMap(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _viewPosition, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRamp, FogRamp(start, end), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// The fog's ramp as the shader takes it, (scale, offset) with fog = clamp(distance * scale + offset, 0, 0.65):
    /// nothing before <paramref name="start"/>, rising to 0.65 at <paramref name="end"/> (at least a metre further).
    /// </summary>
    internal static Vector2 FogRamp(float start, float end)
    {
        var span = MathF.Max(start + 1f, end) - start;
        return new Vector2(0.65f / span, -0.65f * start / span);
    }

    /// <summary>
    /// Pixel position to the vignette's space as (scale.xy, offset.zw): the centre at 0, the edges at ±0.5 across
    /// and ±0.4 up and down, so it reaches further into the wide sides than into the top and bottom.
    /// </summary>
    internal static Vector4 VignetteMap(int width, int height)
    {
        float w = Math.Max(1, width);
        float h = Math.Max(1, height);
        return new Vector4(1f / w, 0.8f / h, -0.5f, -0.4f);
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
