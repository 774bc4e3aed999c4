/*
 * Reflection creates one shared instance of each concrete scene class, and RegisterAll gives a
 * world their Build methods under their names.
 */
using System.Reflection;
using Arena.Engine;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>Finds the developer scenes of this assembly and registers them with a world.</summary>
public static class DeveloperSceneCatalog
{
    /// <summary>
    /// Each scene class needs a public parameterless constructor; sorting gives a fixed order.
    /// </summary>
    public static IReadOnlyList<IDeveloperScene> All { get; } = typeof(DeveloperSceneCatalog).Assembly.GetTypes()
        .Where(t => typeof(IDeveloperScene).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
        .Select(t => (IDeveloperScene)Activator.CreateInstance(t)!)
        .OrderBy(s => s.Name, StringComparer.Ordinal)
        .ToList();

    public static void RegisterAll(World world)
    {
        foreach (var s in All) world.Scenes.RegisterBuilder(s.Name, s.Build);
    }
}
