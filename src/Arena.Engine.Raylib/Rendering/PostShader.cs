using System.Numerics;
using Arena.Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The full-screen shader of the post stage, one program with three modes: 1 keeps what is
/// brighter than a threshold, 2 blurs along a direction, 0 composites the picture with the
/// bloom texture and applies the coloured vignette and the fade to black.
/// </summary>
internal sealed class PostShader : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D bloomTexture;
        uniform int mode;
        uniform float threshold;
        uniform vec2 blurStep;
        uniform float bloomIntensity;
        uniform int bloomOn;
        uniform vec4 vignetteColor;
        uniform vec4 vignette; // intensity, roundness, smoothness, black
        uniform float aspect;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            if (mode == 1)
            {
                float bright = max(c.r, max(c.g, c.b));
                float keep = max(bright - threshold, 0.0) / max(bright, 1e-4);
                finalColor = vec4(c.rgb * keep, 1.0);
                return;
            }
            if (mode == 2)
            {
                vec3 sum = c.rgb * 0.227027;
                sum += texture(texture0, fragTexCoord + blurStep * 1.3846).rgb * 0.316216;
                sum += texture(texture0, fragTexCoord - blurStep * 1.3846).rgb * 0.316216;
                sum += texture(texture0, fragTexCoord + blurStep * 3.2308).rgb * 0.070270;
                sum += texture(texture0, fragTexCoord - blurStep * 3.2308).rgb * 0.070270;
                finalColor = vec4(sum, 1.0);
                return;
            }
            vec3 rgb = c.rgb;
            if (bloomOn == 1) rgb += texture(bloomTexture, fragTexCoord).rgb * bloomIntensity;
            // Without intensity the edge term is zero everywhere unless the smoothness reaches past
            // the centre, and a fade of zero changes nothing: both are skipped by uniform branches.
            if (vignette.x > 0.0 || vignette.z >= 2.0)
            {
                vec2 d = fragTexCoord - 0.5;
                d.x *= mix(1.0, aspect, clamp(vignette.y, 0.0, 1.0));
                float r = length(d) * 2.0;
                float edge = smoothstep(1.0 - max(vignette.z, 0.01) * 0.5, 1.0 + max(vignette.z, 0.01) * 0.5, r * max(vignette.x, 0.0) * 0.8);
                rgb = mix(rgb, vignetteColor.rgb, clamp(edge, 0.0, 1.0));
            }
            if (vignette.w > 0.0) rgb = mix(rgb, vec3(0.0), clamp(vignette.w, 0.0, 1.0));
            finalColor = vec4(rgb, 1.0);
        }
        """;

    private readonly int _mode, _threshold, _blurStep, _bloomIntensity, _bloomOn, _vignetteColor, _vignette, _aspect, _bloomTexture;

    public PostShader(EngineLog log)
    {
        Shader = LoadShaderFromMemory(null, FragmentSource);
        IsReady = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsReady)
        {
            log.Warning("post-processing shader did not compile; bloom and vignette are off");
            return;
        }
        _mode = GetShaderLocation(Shader, "mode");
        _threshold = GetShaderLocation(Shader, "threshold");
        _blurStep = GetShaderLocation(Shader, "blurStep");
        _bloomIntensity = GetShaderLocation(Shader, "bloomIntensity");
        _bloomOn = GetShaderLocation(Shader, "bloomOn");
        _vignetteColor = GetShaderLocation(Shader, "vignetteColor");
        _vignette = GetShaderLocation(Shader, "vignette");
        _aspect = GetShaderLocation(Shader, "aspect");
        _bloomTexture = GetShaderLocation(Shader, "bloomTexture");
    }

    public Shader Shader { get; }

    public bool IsReady { get; }

    /// <summary>
    /// Starts drawing with this program. Every mode writes opaque pixels, so blending is switched
    /// off for the pass: it would give the same picture after reading every target pixel first.
    /// </summary>
    public void Begin()
    {
        BeginShaderMode(Shader);
        Rlgl.DisableColorBlend();
    }

    /// <summary>Draws what the pass queued and switches blending back on.</summary>
    public void End()
    {
        EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void BrightPass(float threshold)
    {
        SetShaderValue(Shader, _mode, 1, ShaderUniformDataType.Int);
        SetShaderValue(Shader, _threshold, threshold, ShaderUniformDataType.Float);
    }

    public void Blur(Vector2 step)
    {
        SetShaderValue(Shader, _mode, 2, ShaderUniformDataType.Int);
        SetShaderValue(Shader, _blurStep, step, ShaderUniformDataType.Vec2);
    }

    /// <summary>Composite mode; call inside BeginShaderMode so the bloom texture binds to this program.</summary>
    public void Composite(Texture2D? bloom, float bloomIntensity, Vector4 vignetteColor, Vector4 vignette, float aspect)
    {
        SetShaderValue(Shader, _mode, 0, ShaderUniformDataType.Int);
        SetShaderValue(Shader, _bloomOn, bloom is null ? 0 : 1, ShaderUniformDataType.Int);
        if (bloom is { } b) SetShaderValueTexture(Shader, _bloomTexture, b);
        SetShaderValue(Shader, _bloomIntensity, bloomIntensity, ShaderUniformDataType.Float);
        SetShaderValue(Shader, _vignetteColor, vignetteColor, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _vignette, vignette, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _aspect, aspect, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (IsReady) UnloadShader(Shader);
    }
}
