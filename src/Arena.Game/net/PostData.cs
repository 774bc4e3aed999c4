namespace Arena.Game;

/// <summary>What scripts pass to the form POSTs: the value of the one form field "data".</summary>
public sealed class PostData
{
    public string data = string.Empty;
}
