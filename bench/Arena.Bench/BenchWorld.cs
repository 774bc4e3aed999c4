using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Storage;
using Arena.Game;

namespace Arena.Bench;

/// <summary>
/// A headless game world (desktop profile, no log output) over a throw-away folder with its own
/// streaming assets and data folder; the folder goes with the world.
/// </summary>
internal sealed class BenchWorld : IDisposable
{
    public BenchWorld(string folderPrefix)
    {
        Root = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        StreamingAssets = Path.Combine(Root, "StreamingAssets");
        Directory.CreateDirectory(StreamingAssets);
        Define.Configure(RunProfile.Windows);
        Host = GameHost.CreateHeadless(new WorldOptions
        {
            Folders = new EngineFolders(StreamingAssets, Path.Combine(Root, "data")),
            LogToConsole = false,
            LogToFile = false,
        });
    }

    public string Root { get; }

    public string StreamingAssets { get; }

    public GameHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
