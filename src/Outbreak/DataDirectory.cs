namespace Outbreak;

/// <summary>Makes sure the server's data folder exists and can be written.</summary>
public static class DataDirectory
{
    /// <summary>Creates the folder if it is missing and proves it writable by writing a file into it.
    /// Returns the full path, or null with the reason.</summary>
    public static string? Prepare(string path, out string? problem)
    {
        problem = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(full);
            string probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"data directory '{path}' is not usable: {e.Message}";
            return null;
        }
    }
}
