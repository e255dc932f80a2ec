namespace Outbreak.Testing;

/// <summary>
/// Where the repository's own files are, for tests and benchmarks that read committed fixtures or
/// the shipped content: the first folder holding Outbreak.slnx above the program's folder, else above
/// the current folder (a build put outside the repository is still run from inside it).
/// </summary>
public static class Repository
{
    static readonly Lazy<string> rootFolder = new(FindRoot);

    public static string root => rootFolder.Value;

    public static string content => Path.Combine(root, "content");

    static string FindRoot()
    {
        foreach (string start in (string[])[AppContext.BaseDirectory, Environment.CurrentDirectory])
            for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Outbreak.slnx"))) return dir.FullName;
        throw new InvalidOperationException(
            $"repository root (Outbreak.slnx) not found above {AppContext.BaseDirectory} or {Environment.CurrentDirectory}");
    }
}
