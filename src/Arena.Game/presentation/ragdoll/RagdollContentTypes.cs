using Arena.Engine.Content;

namespace Arena.Game.Ragdoll;

/// <summary>The ragdoll's data types that content may name.</summary>
public static class RagdollContentTypes
{
    public static void Register() => ContentTypes.Register<RagdollAsset>("Ragdoll.RagdollAsset");
}
