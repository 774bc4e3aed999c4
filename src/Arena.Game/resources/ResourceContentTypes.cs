using Arena.Engine.Content;

namespace Arena.Game;

/// <summary>The content types of the resource layer, registered once before any template naming them is read.</summary>
public static class ResourceContentTypes
{
    private static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        ContentTypes.Register<ReferenceCollector>();
        ContentTypes.Register<RefObject>();
        _registered = true;
    }
}
