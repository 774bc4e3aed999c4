namespace Arena.Game.Tests.presentation;

/// <summary>Files of the repository's sample content, found from the test's output folder.</summary>
internal static class RepositoryContent
{
    public static string PathOf(params string[] parts)
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Arena.sln"))) repo = repo.Parent;
        Assert.NotNull(repo);
        return Path.Combine([repo.FullName, "content", .. parts]);
    }
}
