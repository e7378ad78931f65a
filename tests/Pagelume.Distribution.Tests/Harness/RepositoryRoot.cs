namespace Pagelume.Distribution.Tests.Harness;

/// <summary>The checkout the tests run from: the folder holding Pagelume.sln above the test assembly.</summary>
public static class RepositoryRoot
{
    public static string Path { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Pagelume.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no Pagelume.sln above " + AppContext.BaseDirectory);
    }
}
