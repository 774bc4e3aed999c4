namespace Arena.Engine.Assets;

/// <summary>An asynchronous decode of every asset of a bundle; poll <see cref="isDone"/>, then read <see cref="allAssets"/>.</summary>
public sealed class AssetBundleRequest
{
    private readonly Task<NamedAsset[]> _work;
    private readonly List<string> _errors;
    private bool _logged;

    internal AssetBundleRequest(Task<NamedAsset[]> work, List<string> errors)
    {
        _work = work;
        _errors = errors;
    }

#pragma warning disable IDE1006
    public bool isDone => _work.IsCompleted;

    /// <summary>Every asset in file order; empty while not done.</summary>
    public NamedAsset[] allAssets
    {
        get
        {
            if (!_work.IsCompleted) return [];
            if (!_logged)
            {
                _logged = true;
                foreach (var line in _errors) Debug.LogError(line);
            }
            return _work.IsCompletedSuccessfully ? _work.Result : [];
        }
    }
#pragma warning restore IDE1006

    /// <summary>The failure, when decoding threw.</summary>
    public Exception? Error => _work.Exception?.GetBaseException();
}
