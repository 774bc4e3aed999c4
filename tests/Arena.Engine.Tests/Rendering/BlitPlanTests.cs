/*
 * Checks how BlitPlan.Optimize shortens a recorded list of draws, copies and releases, and how
 * BlitCommand.Replaces judges a single command. Optimized feeds the commands in order to a fresh
 * plan, optimizes it for the camera target and turns the outcome into lines with Text, so a test
 * compares both content and order. Tests that expect no change run Text over their own input first
 * and demand the same lines back.
 */
using System.Numerics;
using Arena.Engine.Rendering;

namespace Arena.Engine.Tests.Rendering;

/// <summary>
/// The blit plan leaves out draws only where what they stored is read by nothing later; every
/// case that keeps a dropped intermediate alive must keep the recorded draws as they are.
/// </summary>
public class BlitPlanTests
{
    /// <summary>
    /// The scene, copy, vignette and bloom targets share one size, half the camera's width and
    /// height, so only the copy to the camera changes scale.
    /// </summary>
    private readonly RenderTexture _camera = new(1280, 720, "camera");
    private readonly RenderTexture _scene = new(640, 360, "scene");
    private readonly RenderTexture _copy = new(640, 360, "copy");
    private readonly RenderTexture _vignette = new(640, 360, "vig");
    private readonly RenderTexture _bloom = new(640, 360, "bloom");
    private readonly RenderTexture _small = new(320, 180, "small");
    private readonly RenderTexture _glow = new(160, 90, "glow");

    /// <summary>
    /// A vignette of 0 means none: such draws come out of Text without the word.
    /// </summary>
    private static BlitCommand Draw(BlitOp op, RenderTexture from, RenderTexture to, RenderTexture? bloom = null, float vignette = 0f) =>
        new() { Op = op, Source = from, Destination = to, Bloom = bloom, BloomIntensity = 1f, Vignette = new Vector4(vignette, 1f, 1f, 0f) };

    /// <summary>
    /// A release names only its source, so it is handled before the destination is read. Bloom
    /// intensity and vignette strength are not printed, so commands that differ only there compare
    /// as equal.
    /// </summary>
    private static string Text(BlitCommand c) => c.Op == BlitOp.Release
        ? $"release {c.Source.Name}"
        : $"{c.Source.Name}->{c.Destination!.Name} {c.Op}" + (c.Bloom is { } b ? $"+{b.Name}" : "") + (c.HasVignette ? " vignette" : "")
          + (c.ClampBeforeVignette ? " clamped" : "") + (c.SwapAfter ? " swap" : "");

    private List<string> Optimized(params BlitCommand[] commands)
    {
        var plan = new BlitPlan();
        foreach (var c in commands) plan.Add(c);
        plan.Optimize(_camera);
        return plan.Commands.Select(Text).ToList();
    }

    [Fact]
    public void BloomAndVignetteOnAScaledScene_LoseBothCopiesAndTheVignetteDraw()
    {
        // Twelve commands become nine. The bright pass and the bloom composite read the scene
        // directly, so the first copy goes. That composite also takes over the vignette, so the
        // second copy and the vignette draw go too. It cannot write the scene while reading it,
        // hence the swap with the copy's target.
        var result = Optimized(
            BlitCommand.Copy(_scene, _copy),
            Draw(BlitOp.Bright, _copy, _small),
            Draw(BlitOp.Composite, _small, _bloom, _small),
            Draw(BlitOp.Composite, _copy, _scene, _bloom),
            BlitCommand.Release(_copy),
            BlitCommand.Release(_small),
            BlitCommand.Release(_bloom),
            BlitCommand.Copy(_scene, _vignette),
            Draw(BlitOp.Composite, _vignette, _scene, vignette: 0.75f),
            BlitCommand.Release(_vignette),
            BlitCommand.Copy(_scene, _camera),
            BlitCommand.Release(_scene));
        // All five releases stay, even that of vig, which nothing draws into any more.
        Assert.Equal(
            [
                "scene->small Bright",
                "small->bloom Composite+small",
                // Drawn into the copy's target, which then becomes the scene's.
                "scene->copy Composite+bloom vignette clamped swap",
                "release copy", "release small", "release bloom", "release vig",
                "scene->camera Copy", "release scene",
            ],
            result);
    }

    [Fact]
    public void AVignetteCopyStillReadLater_IsKept()
    {
        // The blur at the end reads vig, so its copy has to be made, and the vignette is then not
        // folded into the bloom composite.
        string[] expected = ["small->scene Composite+bloom", "scene->vig Copy", "vig->scene Composite vignette", "vig->glow Blur"];
        var result = Optimized(
            Draw(BlitOp.Composite, _small, _scene, _bloom),
            BlitCommand.Copy(_scene, _vignette),
            Draw(BlitOp.Composite, _vignette, _scene, vignette: 0.75f),
            Draw(BlitOp.Blur, _vignette, _glow));
        Assert.Equal(expected, result);
    }

    [Theory]
    [InlineData("camera target")]
    [InlineData("copy drawn into meanwhile")]
    [InlineData("copy never released")]
    [InlineData("source released meanwhile")]
    public void ACopyIsKept_WhenLeavingItOutWouldChangeWhatIsRead(string reason)
    {
        // The shared copy target is half the camera's size, so this case makes one of the camera's
        // full size.
        var picture = reason == "camera target" ? _camera : _scene;
        var copy = reason == "camera target" ? new RenderTexture(1280, 720, "copy") : _copy;
        // The base list is copy, bright pass, composite back onto the picture, release; each
        // reason changes one thing in it.
        var commands = new List<BlitCommand> { BlitCommand.Copy(picture, copy), Draw(BlitOp.Bright, copy, _small) };
        // The blur overwrites the copy, so the composite must read the blurred result and not the
        // picture.
        if (reason == "copy drawn into meanwhile") commands.Add(Draw(BlitOp.Blur, _small, copy));
        // Reading the picture in place of the copy would here mean reading it after its release.
        if (reason == "source released meanwhile") commands.Add(BlitCommand.Release(picture));
        commands.Add(Draw(BlitOp.Composite, copy, picture, _small));
        // Without the release, nothing shows that the copy's content is no longer needed.
        if (reason != "copy never released") commands.Add(BlitCommand.Release(copy));
        // Made into text before optimizing, so the expected lines hold even if the plan alters the
        // commands.
        var before = commands.Select(Text).ToList();
        Assert.Equal(before, Optimized([.. commands]));
    }

    [Fact]
    public void ACompositeOntoItselfThatIsOnlyCopiedOn_IsDrawnIntoTheCopysDestination()
    {
        // The scene is only copied on and released after the composite, so the composite can draw
        // straight into the camera. It takes the copy's place in the order, which puts it after
        // the release of glow.
        var result = Optimized(
            Draw(BlitOp.Bright, _scene, _glow),
            Draw(BlitOp.Composite, _scene, _scene, _glow),
            BlitCommand.Release(_glow),
            BlitCommand.Copy(_scene, _camera),
            BlitCommand.Release(_scene));
        Assert.Equal(["scene->glow Bright", "release glow", "scene->camera Composite+glow", "release scene"], result);
    }

    [Theory]
    [InlineData("picture read between")]
    [InlineData("halo drawn over between")]
    [InlineData("picture still needed after the copy")]
    [InlineData("composite has a vignette")]
    public void ACompositeOntoItself_StaysWhereItsResultIsNeeded(string reason)
    {
        // With no reason applied this would be the list that merges; a vignette on the composite
        // is enough to stop that.
        var commands = new List<BlitCommand>
        {
            Draw(BlitOp.Composite, _scene, _scene, _glow, vignette: reason == "composite has a vignette" ? 0.5f : 0f),
        };
        // The bright pass needs the composited scene, which must therefore be drawn before it.
        if (reason == "picture read between") commands.Add(Draw(BlitOp.Bright, _scene, _small));
        // The blur overwrites glow, so a composite moved down to the copy's place would mix in the
        // wrong halo.
        if (reason == "halo drawn over between") commands.Add(Draw(BlitOp.Blur, _small, _glow));
        commands.Add(BlitCommand.Copy(_scene, _camera));
        // An unreleased scene must still hold the composited picture, which drawing straight into
        // the camera would not leave there.
        if (reason != "picture still needed after the copy") commands.Add(BlitCommand.Release(_scene));
        var before = commands.Select(Text).ToList();
        Assert.Equal(before, Optimized([.. commands]));
    }

    // What decides whether a waiting clear of the camera target can be left out.
    [Theory]
    [InlineData("shaded draw over it", true)]
    [InlineData("copy that replaces", true)]
    [InlineData("copy that mixes by alpha", false)]
    [InlineData("composite of it onto itself", false)]
    [InlineData("draw that reads it elsewhere", false)]
    [InlineData("release", false)]
    public void ACommandReplacesATarget_OnlyWhenItCoversItWithoutReadingIt(string kind, bool replaces)
    {
        // The last arm takes the release case, and any misspelt kind would land there too.
        var command = kind switch
        {
            "shaded draw over it" => Draw(BlitOp.Composite, _scene, _camera, _glow),
            "copy that replaces" or "copy that mixes by alpha" => BlitCommand.Copy(_scene, _camera),
            "composite of it onto itself" => Draw(BlitOp.Composite, _camera, _camera, _glow),
            "draw that reads it elsewhere" => Draw(BlitOp.Bright, _camera, _small),
            _ => BlitCommand.Release(_camera),
        };
        // The same copy command gives both answers: whether a copy replaces or mixes is told by
        // the caller through copyReplaces, not held in the command.
        Assert.Equal(replaces, command.Replaces(_camera, copyReplaces: kind != "copy that mixes by alpha"));
    }
}
