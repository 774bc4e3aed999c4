/*
 * Finds the benchmarks in this assembly by reflection, runs those named on the command line and
 * prints each one's ratio, exiting with 2 on an unknown name.
 */
using System.Reflection;
using Arena.Bench;

// Every benchmark is constructed even just to print the usage, so each needs a public
// parameterless constructor, and heavy setup belongs in Run.
var benchmarks = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: dotnet run -c Release --project bench/Arena.Bench -- NAME [NAME...] | all");
    foreach (var b in benchmarks) Console.WriteLine($"  {b.Name,-10} {b.Description}");
    return args.Length == 0 ? 1 : 0;
}

// Filtering the sorted list means argument order is ignored and a repeated name runs once.
var chosen = args[0] == "all" ? benchmarks : benchmarks.Where(b => args.Contains(b.Name)).ToList();
// Checked before anything runs, so "all" followed by a misspelt name still stops here.
var unknown = args.Where(a => a != "all" && benchmarks.All(b => b.Name != a)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}");
    return 2;
}

foreach (var b in chosen)
{
    Console.WriteLine($"== {b.Name}: {b.Description}");
    var ratio = b.Run();
    Console.WriteLine($"{b.Name}: ratio {ratio:0.###}");
}
return 0;
