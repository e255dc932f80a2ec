namespace Outbreak.Engine.Maps;

/// <summary>A map or tileset file that cannot be read. The message starts with the file's path.</summary>
public sealed class TiledMapException : Exception
{
    public TiledMapException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        this.file = file;
        this.problem = problem;
    }

    public string file { get; }

    public string problem { get; }
}
