using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// A scene's fog settings, written every frame as the global shader values the scene's materials
/// read. This engine's lit program takes its fog from the engine fog component, so the same
/// values also drive one on this node (added when missing).
/// </summary>
public sealed class Fog : Component
{
    public float FogStar;
    public float FogEnd;
    public float FogIntensity;
    public float FogStarY;
    public float FogEndY;
    public float FogYIntensity;
    public Color FogColor = Color.Gray;
    public float BlackAlpha;

    private Arena.Engine.Rendering.Fog? _engineFog;

    protected override void Awake() =>
        _engineFog = Node.GetComponent<Arena.Engine.Rendering.Fog>() ?? Node.AddComponent<Arena.Engine.Rendering.Fog>();

    protected override void Update()
    {
        var globals = World.GetOrAddSystem<ShaderGlobals>();
        globals.SetColor("fogColor", FogColor.ToLinear());
        globals.SetFloat("fogStar", FogStar);
        globals.SetFloat("fogEnd", FogEnd);
        globals.SetFloat("fogStarY", FogStarY);
        globals.SetFloat("fogEndY", FogEndY);
        globals.SetFloat("fogIntensity", FogIntensity);
        globals.SetFloat("fogYIntensity", FogYIntensity);
        globals.SetFloat("blackalpha", BlackAlpha);
        if (_engineFog is not { IsAlive: true } fog) return;
        fog.Color = FogColor;
        fog.StartDistance = FogStar;
        fog.EndDistance = FogEnd;
        fog.Intensity = FogIntensity;
        fog.HeightStart = FogStarY;
        fog.HeightEnd = FogEndY;
        fog.HeightIntensity = FogYIntensity;
    }
}
