/*
 * Compiles two GLSL programs that share one fragment body, one for single draws and one for
 * instanced draws, and feeds both the same directional light and fog. The constructor settles
 * which programs are usable, and IsLit and IsInstanced record the outcome for the setters, for
 * Dispose and for callers choosing a draw path. Light and fog are uniforms that stay in a program
 * until they are set again, so SetLight and SetFog must run before the draws they should affect.
 * Positions and directions passed in must be in GL space, because the shader compares them with
 * world positions and normals made by the GL model matrices.
 */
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
    /// <summary>
    /// The attribute and matrix names are raylib's defaults, which it looks up by name when loading
    /// a program and fills in for each mesh draw; renaming one would leave it unset. The normal is
    /// transformed with w = 0, so translation does not affect it.
    /// </summary>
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

    // The single draw's colour is a uniform; the instanced one's comes with each instance.
    private const string FragmentBody = """
        #ifdef INSTANCED
        flat in vec4 instanceTint;
        #define colDiffuse instanceTint
        #else
        uniform vec4 colDiffuse;
        #endif
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec3 eyePosition;
        uniform vec4 fogColor;
        uniform vec4 fogDistance; // start, end, intensity, on
        uniform vec3 fogHeight;   // start, end, intensity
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

    /// <summary>
    /// The version directive has to come first in GLSL, so the shared attribute declarations are
    /// joined on behind it. The outputs must match the inputs that the fragment body declares under
    /// INSTANCED, including the flat tint.
    /// </summary>
    private const string InstancedVertexSource = "#version 330\n" + InstanceLayout.VertexInputs + """
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragWorld;
        flat out vec4 instanceTint;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragWorld = vec3(instanceModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(instanceNormal * vertexNormal);
            instanceTint = instanceColor;
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Stays all zeros when the lit program failed; zero can be a real uniform location, so the
    /// setters check the flags before using these.
    /// </summary>
    private readonly Locations _single;
    private readonly Locations _instanced;

    public unsafe LitShader(EngineLog log)
    {
        // The fragment body carries no version line of its own, which lets the instanced build put
        // its define between the version and the body.
        Shader = LoadShaderFromMemory(VertexSource, "#version 330\n" + FragmentBody);
        // raylib answers a failed compile with its default shader rather than an error.
        IsLit = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit)
        {
            log.Warning("lighting shader did not compile; meshes are drawn unlit");
            // Callers can still draw with Shader after a failure, but this one belongs to raylib
            // and must not be unloaded here.
            Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            return;
        }
        _single = new Locations(Shader);
        // Only tried once the single program works, so IsInstanced implies IsLit.
        Instanced = LoadShaderFromMemory(InstancedVertexSource, "#version 330\n#define INSTANCED\n" + FragmentBody);
        IsInstanced = Instanced.Id != 0 && Instanced.Id != Rlgl.GetShaderIdDefault();
        if (!IsInstanced)
        {
            log.Warning("instanced lighting shader did not compile; lit meshes are drawn one by one");
            return;
        }
        _instanced = new Locations(Instanced);
    }

    public Shader Shader { get; }

    public bool IsLit { get; }

    /// <summary>The same lighting for instanced draws (<see cref="InstanceLayout"/>); valid when <see cref="IsInstanced"/>.</summary>
    public Shader Instanced { get; }

    public bool IsInstanced { get; }

    /// <summary>Sets the light for the coming draws; <paramref name="towardLightGl"/> points from surfaces to the light, in GL space.</summary>
    public void SetLight(Vector3 towardLightGl, Vector3 color, Vector3 ambient)
    {
        if (!IsLit) return;
        _single.SetLight(Shader, towardLightGl, color, ambient);
        if (IsInstanced) _instanced.SetLight(Instanced, towardLightGl, color, ambient);
    }

    /// <summary>Sets the fog for the coming draws (null turns it off); <paramref name="eyeGl"/> is the camera position in GL space.</summary>
    public void SetFog(Arena.Engine.Rendering.Fog? fog, Vector3 eyeGl)
    {
        if (!IsLit) return;
        _single.SetFog(Shader, fog, eyeGl);
        if (IsInstanced) _instanced.SetFog(Instanced, fog, eyeGl);
    }

    /// <summary>
    /// Unloads just the programs compiled here; the flags keep raylib's shared default shader out
    /// of it.
    /// </summary>
    public void Dispose()
    {
        if (IsInstanced) UnloadShader(Instanced);
        if (IsLit) UnloadShader(Shader);
    }

    /// <summary>Where one program keeps the light and fog uniforms.</summary>
    private readonly struct Locations(Shader shader)
    {
        /// <summary>
        /// A uniform that is not active in the program gives -1, and GL ignores writes to that
        /// location.
        /// </summary>
        private readonly int _towardLight = GetShaderLocation(shader, "towardLight");
        private readonly int _lightColor = GetShaderLocation(shader, "lightColor");
        private readonly int _ambient = GetShaderLocation(shader, "ambientColor");
        private readonly int _eye = GetShaderLocation(shader, "eyePosition");
        private readonly int _fogColor = GetShaderLocation(shader, "fogColor");
        private readonly int _fogDistance = GetShaderLocation(shader, "fogDistance");
        private readonly int _fogHeight = GetShaderLocation(shader, "fogHeight");

        /// <summary>
        /// The shader does not normalise the direction, so it must have unit length: a surface
        /// turned 60 degrees from the light then gets a factor of 0.5, and a vector twice as long
        /// would double that.
        /// </summary>
        public void SetLight(Shader s, Vector3 towardLightGl, Vector3 color, Vector3 ambient)
        {
            SetShaderValue(s, _towardLight, towardLightGl, ShaderUniformDataType.Vec3);
            SetShaderValue(s, _lightColor, color, ShaderUniformDataType.Vec3);
            SetShaderValue(s, _ambient, ambient, ShaderUniformDataType.Vec3);
        }

        public void SetFog(Shader s, Arena.Engine.Rendering.Fog? fog, Vector3 eyeGl)
        {
            SetShaderValue(s, _eye, eyeGl, ShaderUniformDataType.Vec3);
            if (fog is null)
            {
                // Zero in the fourth component fails the shader's 0.5 test and skips the fog
                // branch, so the old colour and height values can stay.
                SetShaderValue(s, _fogDistance, Vector4.Zero, ShaderUniformDataType.Vec4);
                return;
            }
            var c = fog.Color;
            SetShaderValue(s, _fogColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
            // The final 1 switches fog on. With start 10, end 50 and intensity 0.8, a point 30
            // away gets (30 - 10) / 40 = 0.5, so a fog share of 0.4 before height fog is added. An
            // end not beyond the start becomes a hard edge at the end distance.
            SetShaderValue(s, _fogDistance, new Vector4(fog.StartDistance, fog.EndDistance, fog.Intensity, 1f), ShaderUniformDataType.Vec4);
            // Height fog thickens downwards, from none at the start height to full at the end:
            // with 5 and 1, a point at height 2 gets (5 - 2) / 4 = 0.75 times the intensity.
            SetShaderValue(s, _fogHeight, new Vector3(fog.HeightStart, fog.HeightEnd, fog.HeightIntensity), ShaderUniformDataType.Vec3);
        }
    }
}
