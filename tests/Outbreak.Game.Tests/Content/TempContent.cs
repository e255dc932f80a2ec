/*
 * Writes the given files under a root folder for a loader to read. The GUID in the folder's name
 * keeps tests running at the same time apart.
 */
namespace Outbreak.Game.Tests.Content;

/// <summary>A content directory of small files in a fresh temporary folder, deleted on dispose.</summary>
sealed class TempContent : IDisposable
{
    public TempContent(params (string path, string text)[] files)
    {
        root = Path.Combine(Path.GetTempPath(), "outbreak-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        foreach ((string path, string text) in files) Write(path, text);
    }

    public string root { get; }

    public void Write(string path, string text)
    {
        string full = Path.Combine(root, path);
        // Paths such as items/weapons.yaml name a subfolder, which must exist before the file is
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Line endings are made uniform so that the content does not depend on those of the source
        // file.
        File.WriteAllText(full, text.Replace("\r\n", "\n"));
    }

    public void Dispose()
    {
        try
        {
            // An IOException, for instance from a file still open, is swallowed so that cleaning
            // up does not fail a test.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
