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
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 towardLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 surface = texture(texture0, fragTexCoord) * colDiffuse;
            float lambert = max(dot(normalize(fragNormal), towardLight), 0.0);
            finalColor = vec4(surface.rgb * (ambientColor + lightColor * lambert), surface.a);
        }
        """;

    private readonly int _towardLight;
    private readonly int _lightColor;
    private readonly int _ambient;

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

    public void Dispose()
    {
        if (IsLit) UnloadShader(Shader);
    }
}
