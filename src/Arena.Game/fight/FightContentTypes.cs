using Arena.Engine.Content;

namespace Arena.Game;

/// <summary>The fight's component and data types that scenes and templates may name.</summary>
public static class FightContentTypes
{
    public static void Register()
    {
    }
}
