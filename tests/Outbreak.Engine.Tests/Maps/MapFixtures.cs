namespace Outbreak.Engine.Tests.Maps;

/// <summary>Finds the committed fixture files from the test's output folder.</summary>
internal static class MapFixtures
{
    public static readonly string repositoryRoot = FindRoot();

    public static string folder => Path.Combine(repositoryRoot, "tests", "Outbreak.Engine.Tests", "Maps", "Fixtures");

    public static string File(string name) => Path.Combine(folder, name);

    static string FindRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (System.IO.File.Exists(Path.Combine(d.FullName, "Outbreak.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root (Outbreak.slnx) not found above " + AppContext.BaseDirectory);
    }
}
