
namespace Arena.Engine.Assets;

/// <summary>
/// An asynchronous bundle read. <see cref="isDone"/> turns true when the file is read; the
/// bundle itself is made (and a failure logged) on the first read of <see cref="assetBundle"/>,
/// which belongs on the main thread.
/// </summary>
public sealed class AssetBundleCreateRequest
{
    private readonly Task<(BundleContents? Contents, string? Error)> _work;
    private readonly Func<BundleContents, AssetBundle> _make;
    private AssetBundle? _bundle;
    private bool _taken;

    internal AssetBundleCreateRequest(Task<(BundleContents?, string?)> work, Func<BundleContents, AssetBundle> make)
    {
        _work = work;
        _make = make;
    }

#pragma warning disable IDE1006
    public bool isDone => _work.IsCompleted;

    /// <summary>The bundle, or null while not done or when the file was not a bundle.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!_work.IsCompleted || _taken) return _bundle;
            _taken = true;
            if (_work.IsFaulted)
            {
                Debug.LogError("bundle read failed: " + _work.Exception!.GetBaseException().Message);
                return null;
            }
            var (contents, error) = _work.Result;
            if (contents is null)
            {
                Debug.LogError(error);
                return null;
            }
            return _bundle = _make(contents);
        }
    }
#pragma warning restore IDE1006
}
