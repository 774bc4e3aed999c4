namespace Arena.Bench;

/// <summary>
/// One benchmark. <see cref="Run"/> prints its figures and returns the ratio of ours against a
/// baseline measured in the same run, oriented so that higher is better (1.0 = as fast as the baseline).
/// </summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    double Run();
}
