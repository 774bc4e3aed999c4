using System.Numerics;
using System.Text;
using Arena.Engine.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The full-screen programs of the post stage: a bright pass keeping what is brighter than a
/// threshold, a blur along a direction, and the composite of the picture with the
/// bloom texture, the coloured vignette and the fade to black. Software GL runs every branch of
/// a shader for every pixel, so each of these is a program of its own, and the composite is
/// compiled per combination of the parts it uses (on first use): a pass pays only for its own work.
/// Configure one (<see cref="BrightPass"/>, <see cref="Blur"/>, <see cref="Composite"/>), then draw between <see cref="Begin"/> and <see cref="End"/>.
/// </summary>
internal sealed class PostShader : IDisposable
{
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    private const string BrightSource = """
        uniform float threshold;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            float bright = max(c.r, max(c.g, c.b));
            float keep = max(bright - threshold, 0.0) / max(bright, 1e-4);
            finalColor = vec4(c.rgb * keep, 1.0);
        }
        """;

    private const string BlurSource = """
        uniform vec2 blurStep;
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord).rgb * 0.227027;
            sum += texture(texture0, fragTexCoord + blurStep * 1.3846).rgb * 0.316216;
            sum += texture(texture0, fragTexCoord - blurStep * 1.3846).rgb * 0.316216;
            sum += texture(texture0, fragTexCoord + blurStep * 3.2308).rgb * 0.070270;
            sum += texture(texture0, fragTexCoord - blurStep * 3.2308).rgb * 0.070270;
            finalColor = vec4(sum, 1.0);
        }
        """;

    private const string CompositeSource = """
        uniform sampler2D bloomTexture;
        uniform float bloomIntensity;
        uniform vec4 vignetteColor;
        uniform vec4 vignette; // intensity, roundness, smoothness, black
        uniform float aspect;
        void main()
        {
            vec3 rgb = texture(texture0, fragTexCoord).rgb;
        #ifdef BLOOM
            rgb += texture(bloomTexture, fragTexCoord).rgb * bloomIntensity;
        #endif
        #ifdef CLAMP_FIRST
            // Where the sum used to be stored before the vignette: limited and rounded the same way.
            rgb = floor(clamp(rgb, 0.0, 1.0) * 255.0 + 0.5) / 255.0;
        #endif
        #ifdef VIGNETTE
            vec2 d = fragTexCoord - 0.5;
            d.x *= mix(1.0, aspect, clamp(vignette.y, 0.0, 1.0));
            float r = length(d) * 2.0;
            float edge = smoothstep(1.0 - max(vignette.z, 0.01) * 0.5, 1.0 + max(vignette.z, 0.01) * 0.5, r * max(vignette.x, 0.0) * 0.8);
            rgb = mix(rgb, vignetteColor.rgb, clamp(edge, 0.0, 1.0));
        #endif
        #ifdef FADE
            rgb = mix(rgb, vec3(0.0), clamp(vignette.w, 0.0, 1.0));
        #endif
            finalColor = vec4(rgb, 1.0);
        }
        """;

    private const int BloomBit = 1, VignetteBit = 2, FadeBit = 4, ClampBit = 8;

    private readonly EngineLog _log;
    private readonly Program _bright, _blur;
    private readonly Program?[] _composites = new Program?[16];
    private Program? _current;
    private float _threshold, _bloomIntensity, _aspect;
    private Vector2 _blurStep;
    private Vector4 _vignetteColor, _vignette;
    private Texture2D? _bloom;

    public PostShader(EngineLog log)
    {
        _log = log;
        _bright = Program.Load(Header + BrightSource);
        _blur = Program.Load(Header + BlurSource);
        IsReady = _bright.IsReady && _blur.IsReady && CompositeFor(0) is not null;
        if (!IsReady) log.Warning("post-processing shader did not compile; bloom and vignette are off");
    }

    public bool IsReady { get; }

    public void BrightPass(float threshold)
    {
        _current = _bright;
        _threshold = threshold;
    }

    public void Blur(Vector2 step)
    {
        _current = _blur;
        _blurStep = step;
    }

    /// <summary>
    /// The composite: <paramref name="bloom"/> (none: nothing added) times its intensity, then the
    /// vignette and the fade where they change anything. With <paramref name="clampFirst"/> the sum
    /// is limited to 0..1 before the vignette.
    /// </summary>
    public void Composite(Texture2D? bloom, float bloomIntensity, Vector4 vignetteColor, Vector4 vignette, float aspect, bool clampFirst = false)
    {
        // Without intensity the edge term is zero everywhere unless the smoothness reaches past
        // the centre, and a fade of zero changes nothing: both are left out then.
        var key = (bloom is null ? 0 : BloomBit) | (vignette.X > 0f || vignette.Z >= 2f ? VignetteBit : 0)
                  | (vignette.W > 0f ? FadeBit : 0) | (clampFirst ? ClampBit : 0);
        _current = CompositeFor(key) ?? CompositeFor(key & BloomBit);
        _bloom = bloom;
        _bloomIntensity = bloomIntensity;
        _vignetteColor = vignetteColor;
        _vignette = vignette;
        _aspect = aspect;
    }

    /// <summary>
    /// Starts drawing with the configured program. Every one writes opaque pixels, so blending is
    /// switched off for the pass: it would give the same picture after reading every target pixel first.
    /// </summary>
    public void Begin()
    {
        var p = _current ?? _blur;
        BeginShaderMode(p.Shader);
        Rlgl.DisableColorBlend();
        p.Set("threshold", _threshold);
        p.Set("blurStep", _blurStep);
        p.Set("bloomIntensity", _bloomIntensity);
        p.Set("vignetteColor", _vignetteColor);
        p.Set("vignette", _vignette);
        p.Set("aspect", _aspect);
        // Bound inside the shader mode, so the texture goes with this program's draw.
        if (_bloom is { } b && p.Location("bloomTexture") is var at and >= 0) SetShaderValueTexture(p.Shader, at, b);
    }

    /// <summary>Draws what the pass queued and switches blending back on.</summary>
    public void End()
    {
        EndShaderMode();
        Rlgl.EnableColorBlend();
        _bloom = null;
    }

    private Program? CompositeFor(int key)
    {
        if (_composites[key] is { } made) return made.IsReady ? made : null;
        var source = new StringBuilder(Header);
        if ((key & BloomBit) != 0) source.Append("#define BLOOM\n");
        if ((key & VignetteBit) != 0) source.Append("#define VIGNETTE\n");
        if ((key & FadeBit) != 0) source.Append("#define FADE\n");
        if ((key & ClampBit) != 0) source.Append("#define CLAMP_FIRST\n");
        source.Append(CompositeSource);
        var program = Program.Load(source.ToString());
        _composites[key] = program;
        if (!program.IsReady) _log.Warning($"post-processing composite {key} did not compile; drawing a simpler one");
        return program.IsReady ? program : null;
    }

    public void Dispose()
    {
        _bright.Dispose();
        _blur.Dispose();
        foreach (var p in _composites) p?.Dispose();
    }

    /// <summary>One compiled program with its uniform locations, looked up once.</summary>
    private sealed class Program : IDisposable
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        private Program(Shader shader) => Shader = shader;

        public Shader Shader { get; }

        public bool IsReady => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

        public static Program Load(string fragment) => new(LoadShaderFromMemory(null, fragment));

        public int Location(string name)
        {
            if (!_locations.TryGetValue(name, out var at))
            {
                at = GetShaderLocation(Shader, name);
                _locations[name] = at;
            }
            return at;
        }

        public void Set(string name, float value)
        {
            var at = Location(name);
            if (at >= 0) SetShaderValue(Shader, at, value, ShaderUniformDataType.Float);
        }

        public void Set(string name, Vector2 value)
        {
            var at = Location(name);
            if (at >= 0) SetShaderValue(Shader, at, value, ShaderUniformDataType.Vec2);
        }

        public void Set(string name, Vector4 value)
        {
            var at = Location(name);
            if (at >= 0) SetShaderValue(Shader, at, value, ShaderUniformDataType.Vec4);
        }

        public void Dispose()
        {
            if (IsReady) UnloadShader(Shader);
        }
    }
}
