using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>Writes the scene's fade-to-black and character alpha as global shader values every frame.</summary>
public sealed class Blackalpha : Component
{
    public float BlackAlpha;
    public float CharacterAlpha;

    protected override void Update()
    {
        var globals = World.GetOrAddSystem<ShaderGlobals>();
        globals.SetFloat("blackalpha", BlackAlpha);
        globals.SetFloat("_CharacterAlpha", CharacterAlpha);
    }
}
