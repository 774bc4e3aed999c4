/*
 * Checks how a volume profile described in JSON is turned into a live profile. Read wraps a
 * component list in the asset's envelope and parses it, and Build then creates the components and
 * sets their values. The asset type has to be registered before anything is read, which the
 * constructor does.
 */
using Arena.Engine.Content;
using Arena.Engine.Rendering;

namespace Arena.Engine.Tests.Rendering;

public sealed class VolumeProfileAssetTests
{
    private static VolumeProfileAsset Read(string components) =>
        (VolumeProfileAsset)DataAssetFormat.Read("{ \"type\": \"VolumeProfileAsset\", \"components\": " + components + " }", "test.asset.json");

    /// <summary>
    /// xUnit runs the constructor before each test case, so the type is registered repeatedly
    /// within one run.
    /// </summary>
    public VolumeProfileAssetTests() => ContentTypes.Register<VolumeProfileAsset>();

    [Fact]
    public void Build_SetsAndOverridesTheNamedValues_LeavesTheOthersAtDefault_AndIsMadeOnce()
    {
        var asset = Read("""
            [ { "component": "VignetteColor", "active": false, "values": { "vignetteIntensity": 1.25, "vignettenColor": "#FF0000" } },
              { "component": "AllowDynamicResolution", "values": { "ScaleFactor": 5 } } ]
            """);

        var profile = asset.Build("Dusk");

        Assert.Equal("Dusk", profile.Name);
        Assert.True(profile.TryGet<VignetteColor>(out var vignette));
        Assert.False(vignette.Active);
        Assert.Equal(1.25f, vignette.vignetteIntensity.Value);
        Assert.True(vignette.vignetteIntensity.OverrideState);
        Assert.Equal(new Color(1, 0, 0), vignette.vignettenColor.Value);
        // A value the content does not mention keeps its default and its override flag stays off,
        // so blending passes over it.
        Assert.Equal(1f, vignette.vignetteRoundess.Value);
        Assert.False(vignette.vignetteRoundess.OverrideState);
        // The content gives no "active" entry for this component, and it must come out active.
        Assert.True(profile.TryGet<AllowDynamicResolution>(out var scale));
        Assert.True(scale.Active);
        // The parameter's own clamp still applies.
        Assert.Equal(2f, scale.ScaleFactor.Value);
        // A second Build returns the same object, so a change made to the profile is seen by
        // whoever builds it again.
        Assert.Same(profile, asset.Build("Dusk"));
    }

    [Theory]
    [InlineData("""[ { "component": "Sunshine" } ]""", "unknown component 'Sunshine'")]
    [InlineData("""[ { "component": "CustomBloom" }, { "component": "CustomBloom" } ]""", "listed twice")]
    [InlineData("""[ { "component": "CustomBloom", "values": { "glow": 1 } } ]""", "CustomBloom has no value 'glow'")]
    [InlineData("""[ { "component": "CustomBloom", "values": { "intensity": "bright" } } ]""", "CustomBloom.intensity cannot take")]
    public void Build_RefusesWhatItCannotMake_NamingIt(string components, string message)
    {
        // Reading succeeds even for these rows; the refusal comes only from Build.
        var asset = Read(components);

        var e = Assert.Throws<ContentLoadException>(() => asset.Build("Broken"));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // The message must name the profile as well as the faulty entry, so the content can be
        // found from the log.
        Assert.Contains("'Broken'", e.Message, StringComparison.Ordinal);
    }
}
