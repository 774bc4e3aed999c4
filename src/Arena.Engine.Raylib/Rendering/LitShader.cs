using System.Numerics;
using Arena.Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Ambient plus Lambert lighting from one directional light. When the shader does not compile
/// (an old driver), meshes are drawn unlit with raylib's default shader instead.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 matModel;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec3 eyePosition;
        uniform vec4 fogColor;
        uniform vec4 fogDistance; // start, end, intensity, on
        uniform vec3 fogHeight;   // start, end, intensity
        uniform vec4 colDiffuse;
        uniform vec3 towardLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 surface = texture(texture0, fragTexCoord) * colDiffuse;
            float lambert = max(dot(normalize(fragNormal), towardLight), 0.0);
            vec3 lit = surface.rgb * (ambientColor + lightColor * lambert);
            if (fogDistance.w > 0.5)
            {
                float d = distance(fragWorld, eyePosition);
                float range = fogDistance.y - fogDistance.x;
                float byDistance = range > 0.0 ? clamp((d - fogDistance.x) / range, 0.0, 1.0) : step(fogDistance.y, d);
                float span = fogHeight.x - fogHeight.y;
                float byHeight = span > 0.0 ? clamp((fogHeight.x - fragWorld.y) / span, 0.0, 1.0) : step(fragWorld.y, fogHeight.y);
                float amount = clamp(fogDistance.z * byDistance + fogHeight.z * byHeight, 0.0, 1.0);
                lit = mix(lit, fogColor.rgb, amount);
            }
            finalColor = vec4(lit, surface.a);
        }
        """;

    private readonly int _towardLight;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _eye;
    private readonly int _fogColor;
    private readonly int _fogDistance;
    private readonly int _fogHeight;

    public unsafe LitShader(EngineLog log)
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib answers a failed compile with its default shader rather than an error.
        IsLit = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit)
        {
            log.Warning("lighting shader did not compile; meshes are drawn unlit");
            Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            return;
        }
        _towardLight = GetShaderLocation(Shader, "towardLight");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _ambient = GetShaderLocation(Shader, "ambientColor");
        _eye = GetShaderLocation(Shader, "eyePosition");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogDistance = GetShaderLocation(Shader, "fogDistance");
        _fogHeight = GetShaderLocation(Shader, "fogHeight");
    }

    public Shader Shader { get; }

    public bool IsLit { get; }

    /// <summary>Sets the light for the coming draws; <paramref name="towardLightGl"/> points from surfaces to the light, in GL space.</summary>
    public void SetLight(Vector3 towardLightGl, Vector3 color, Vector3 ambient)
    {
        if (!IsLit) return;
        SetShaderValue(Shader, _towardLight, towardLightGl, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the fog for the coming draws (null turns it off); <paramref name="eyeGl"/> is the camera position in GL space.</summary>
    public void SetFog(Arena.Engine.Rendering.Fog? fog, Vector3 eyeGl)
    {
        if (!IsLit) return;
        SetShaderValue(Shader, _eye, eyeGl, ShaderUniformDataType.Vec3);
        if (fog is null)
        {
            SetShaderValue(Shader, _fogDistance, Vector4.Zero, ShaderUniformDataType.Vec4);
            return;
        }
        var c = fog.Color;
        SetShaderValue(Shader, _fogColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _fogDistance, new Vector4(fog.StartDistance, fog.EndDistance, fog.Intensity, 1f), ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _fogHeight, new Vector3(fog.HeightStart, fog.HeightEnd, fog.HeightIntensity), ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        if (IsLit) UnloadShader(Shader);
    }
}
