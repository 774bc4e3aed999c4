namespace Arena.Engine.Navigation;

/// <summary>What a path query found.</summary>
public enum PathResult
{
    /// <summary>No graph, or the start is walled in.</summary>
    NoPath = 0,

    /// <summary>The path ends at the destination.</summary>
    Complete = 1,

    /// <summary>The destination cannot be reached; the path ends as near to it as the grid allows.</summary>
    Partial = 2,
}
