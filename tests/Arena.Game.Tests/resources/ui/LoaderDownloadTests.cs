/*
 * Each test starts a small web server with a single route, points a LoaderFromAB at it and checks
 * the loader's final state. The waiting has two stages that must keep their order: PendingDownload
 * is awaited for the network part, then game frames are run, because the result is applied to the
 * loader in a frame.
 */
using Arena.Engine.Logging;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Arena.Game.Tests.resources.ui;

/// <summary>Web images through the image loader, served by a real local server.</summary>
public class LoaderDownloadTests
{
    /// <summary>
    /// Just the PNG signature and the start of the IHDR chunk, without pixel data. The last eight
    /// bytes are the big-endian width 16 and height 9, which the test expects back as the texture's
    /// size.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 16, 0, 0, 0, 9];

    private static async Task<(WebApplication App, string BaseUrl)> Serve()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can only be read after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/avatar.png", () => Results.Bytes(Png, "image/png"));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, address.TrimEnd('/'));
    }

    [Fact]
    public async Task WebImage_IsDownloadedInAFrameTask_AndShown()
    {
        var (app, baseUrl) = await Serve();
        // Here the underscore is a real variable, not a discard: the server lives until the method
        // ends, and the world declared after it is disposed first.
        await using var _ = app;
        using var w = new UIGameWorld();
        var loader = new LoaderFromAB { Url = baseUrl + "/avatar.png" };
        // Setting Url has already started the download, before any frame has run.
        Assert.True(loader.IsLoading);
        await loader.PendingDownload!;
        Assert.True(w.Test.Host.RunUntil(() => !loader.IsLoading, 3), string.Join("\n", w.Test.Lines));
        Assert.False(loader.LoadFailed);
        Assert.Equal((16, 9), (loader.Texture!.ImageWidth, loader.Texture.ImageHeight));
    }

    [Fact]
    public async Task FailedDownload_IsLogged_AndReportedAsAFailedLoad()
    {
        var (app, baseUrl) = await Serve();
        await using var _ = app;
        using var w = new UIGameWorld();
        // No route matches this name, so the server answers 404.
        var loader = new LoaderFromAB { Url = baseUrl + "/missing.png" };
        await loader.PendingDownload!;
        Assert.True(w.Test.Host.RunUntil(() => !loader.IsLoading, 3));
        Assert.True(loader.LoadFailed);
        Assert.Null(loader.Texture);
        Assert.Contains(w.Test.Lines, l => l.Type == LogType.Error && l.Message == LoaderFromAB.DownloadFailedMessage);
    }
}
