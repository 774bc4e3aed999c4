namespace Arena.Engine.Scenes;

/// <summary>A loaded scene: a name, its index in the scene list (-1 when not listed) and its root nodes.</summary>
public sealed class Scene
{
    internal readonly List<Node> RootList = new();

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => RootList.Count;

    /// <summary>A copy of the root nodes, in order.</summary>
    public Node[] GetRootNodes() => RootList.ToArray();

    public void GetRootNodes(List<Node> results) => results.AddRange(RootList);

    internal void AddRoot(Node n) => RootList.Add(n);

    internal void RemoveRoot(Node n) => RootList.Remove(n);

    internal int IndexOfRoot(Node n) => RootList.IndexOf(n);

    internal void DestroyAll()
    {
        for (var i = RootList.Count - 1; i >= 0; i--)
        {
            if (i >= RootList.Count) continue;
            RootList[i].Destroy();
        }
        RootList.Clear();
    }

    public override string ToString() => Name;
}
