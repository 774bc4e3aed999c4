using System.Collections;
using Arena.Engine;
using Arena.Engine.Storage;
using Arena.Engine.UI;
using Arena.Engine.Web;

namespace Arena.Game;

/// <summary>
/// The UI's image loader for the game's addresses: "http:"/"https:" addresses are downloaded
/// in a frame task on the shared runner; any other address is "atlas/sprite", an image of an
/// atlas read through <see cref="TextureSource"/> and kept in <see cref="UIManager"/>'s texture
/// cache.
/// </summary>
public sealed class LoaderFromAB : UILoader
{
    public const string DownloadFailedMessage = "下载失败，请检查网络，或者下载地址是否正确";

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    private static readonly WorldSetting<Func<string, byte[]?>> TextureSourceSetting = new(ReadLooseTexture);

    /// <summary>
    /// Reads the encoded image of an "atlas/sprite" address; null when there is none. Loose files
    /// "UITextures/atlas/sprite.png" (hot-update folder, then streaming assets) until the bundle
    /// manager is plugged in.
    /// </summary>
    public static Func<string, byte[]?> TextureSource
    {
        get => TextureSourceSetting.Value;
        set => TextureSourceSetting.Value = value;
    }

    protected override void LoadExternal()
    {
        var url = Url;
        var first = url.IndexOf('/');
        var scheme = first < 0 ? url : url[..first];
        if (scheme is "http:" or "https:")
        {
            var request = WebRequest.Get(url);
            PendingDownload = request.Completion;
            ART.Application.GetInstance().StartTask(Download(request, url));
            return;
        }
        var parts = url.Split('/');
        if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0)
        {
            OnExternalLoadFailed();
            return;
        }
        // The cache is keyed by the whole address: two atlases may both have a sprite of one name.
        var key = parts[0] + "/" + parts[1];
        var cache = UIManager.GetInstance()._textureDict;
        if (!cache.TryGetValue(key, out var texture) && BundlePath.Exists(parts[0] + ".ab"))
        {
            texture = SpriteFromBundle(parts[0], parts[1], key);
            if (texture is null)
            {
                OnExternalLoadFailed();
                return;
            }
            cache[key] = texture;
        }
        if (texture is null)
        {
            var bytes = TextureSource(key);
            if (bytes is null)
            {
                OnExternalLoadFailed();
                return;
            }
            texture = UITexture.FromBytes(bytes, key);
            cache[key] = texture;
        }
        OnExternalLoadSuccess(texture);
    }

    /// <summary>
    /// The sprite <paramref name="sprite"/> of the atlas in bundle <paramref name="bundle"/>: the
    /// bundle is loaded, its atlas found by the asset lookup, and the texture shows the sprite's
    /// rectangle (atlas rectangles count from the bottom; UI textures from the top).
    /// </summary>
    internal static UITexture? SpriteFromBundle(string bundle, string sprite, string key)
    {
        ABResources.GetInstance().LoadBundle(bundle + ".ab", false);
        var atlas = GameObjectHelper.GetTextureInABPaths(bundle, []);
        if (atlas?.GetSprite(sprite) is not { } found) return null;
        var texture = new UITexture(atlas.Texture.PngBytes, ".png", key)
        {
            RegionX = found.X,
            RegionY = atlas.Texture.height - found.Y - found.Height,
            RegionWidth = found.Width,
            RegionHeight = found.Height,
        };
        return texture;
    }

    /// <summary>The transfer of the latest web image (tests wait for it instead of sleeping).</summary>
    internal Task? PendingDownload { get; private set; }

    private IEnumerator Download(WebRequest request, string url)
    {
        using var _ = request;
        while (!request.IsDone) yield return null;
        if (IsDisposed) yield break;
        if (!request.Succeeded)
        {
            Debug.LogError(DownloadFailedMessage);
            OnExternalLoadFailed(url);
            yield break;
        }
        OnExternalLoadSuccess(UITexture.FromBytes(request.Data, url), url);
    }

    protected override void FreeExternal(UITexture texture)
    {
        // Atlas images belong to the shared cache; only downloaded images are this loader's own.
        if (!UIManager.GetInstance()._textureDict.ContainsValue(texture)) texture.Dispose();
    }

    private static byte[]? ReadLooseTexture(string key)
    {
        foreach (var root in new[] { PathHelper.AppHotfixResPath, PathHelper.AppResPath })
        {
            foreach (var extension in ImageExtensions)
            {
                var path = EngineFolders.Confine(root, "UITextures/" + key + extension);
                if (path is not null && File.Exists(path)) return File.ReadAllBytes(path);
            }
        }
        return null;
    }
}
