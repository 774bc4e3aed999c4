using Arena.Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The unlit material's picture (texture times colour, as raylib's default program draws a mesh
/// without vertex colours) for instanced draws. When it does not compile, unlit meshes are drawn
/// one by one.
/// </summary>
internal sealed class UnlitInstancedShader : IDisposable
{
    private const string VertexSource = "#version 330\n" + InstanceLayout.VertexInputs + """
        out vec2 fragTexCoord;
        flat out vec4 instanceTint;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            instanceTint = instanceColor;
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 instanceTint;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * instanceTint;
        }
        """;

    public UnlitInstancedShader(EngineLog log)
    {
        Shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        IsReady = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsReady)
        {
            log.Warning("instanced unlit shader did not compile; unlit meshes are drawn one by one");
        }
    }

    public Shader Shader { get; }

    public bool IsReady { get; }

    public void Dispose()
    {
        if (IsReady) UnloadShader(Shader);
    }
}
