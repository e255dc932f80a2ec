namespace Outbreak;

/// <summary>
/// Finds the content folder. A program built inside the repository (a folder holding
/// Outbreak.slnx and content/ above it) uses the repository's own content, so edits and deleted
/// files count at once; otherwise the copy the build puts beside the program; otherwise the
/// repository above the current directory.
/// </summary>
public static class ContentLocator
{
    public const string FolderName = "content";

    public static string? Find()
    {
        string? repository = FindInRepository(AppContext.BaseDirectory);
        if (repository != null) return repository;
        string beside = Path.Combine(AppContext.BaseDirectory, FolderName);
        if (Directory.Exists(beside)) return beside;
        return FindInRepository(Environment.CurrentDirectory);
    }

    /// <summary>The content folder an option names, or the one <see cref="Find"/> finds; null with the reason.</summary>
    public static string? Resolve(string? option, out string? problem)
    {
        problem = null;
        if (option != null)
        {
            if (Directory.Exists(option)) return Path.GetFullPath(option);
            problem = $"content directory '{option}' does not exist";
            return null;
        }
        string? found = Find();
        if (found == null) problem = "no content directory beside the program or in the repository; pass --content DIR";
        return found;
    }

    static string? FindInRepository(string start)
    {
        for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, FolderName);
            if (File.Exists(Path.Combine(dir.FullName, "Outbreak.slnx")) && Directory.Exists(content)) return content;
        }
        return null;
    }
}
