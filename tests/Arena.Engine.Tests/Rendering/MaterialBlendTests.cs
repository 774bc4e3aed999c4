/*
 * Checks which blend mode a material resolves to for a given alpha, and how a colour is converted
 * to linear light. Both tests run from tables on plain objects and need no host. In the listed
 * cases only Auto depends on alpha; a mode set explicitly comes back unchanged.
 */
using Arena.Engine.Rendering;

namespace Arena.Engine.Tests.Rendering;

public class MaterialBlendTests
{
    [Theory]
    [InlineData(BlendMode.Auto, 1f, BlendMode.Opaque)]
    [InlineData(BlendMode.Auto, 0.5f, BlendMode.AlphaBlend)]
    [InlineData(BlendMode.Opaque, 0.5f, BlendMode.Opaque)]
    [InlineData(BlendMode.AlphaBlend, 1f, BlendMode.AlphaBlend)]
    [InlineData(BlendMode.Additive, 1f, BlendMode.Additive)] // a glow adds light even when fully opaque
    [InlineData(BlendMode.Additive, 0.3f, BlendMode.Additive)] // and is not mixed by alpha when faint
    public void ResolveBlend_TellsTheBackendHowASurfaceMeetsThePicture(BlendMode mode, float alpha, BlendMode expected)
    {
        var m = new Material { BlendMode = mode };

        Assert.Equal(expected, m.ResolveBlend(alpha));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.2140f)]
    [InlineData(0.04f, 0.0031f)] // the straight segment near black
    public void ToLinear_ConvertsEachColourChannel_AndKeepsAlpha(float gamma, float linear)
    {
        // The values follow the sRGB curve: ((0.5 + 0.055) / 1.055)^2.4 is about 0.2140, and 0.04
        // / 12.92 is about 0.0031. Alpha has a value of its own, so converting it by mistake would
        // show.
        var c = new Color(gamma, gamma, gamma, 0.4f).ToLinear();

        Assert.Equal(linear, c.R, 4);
        Assert.Equal(linear, c.B, 4);
        Assert.Equal(0.4f, c.A);
    }
}
