namespace Outbreak.Game.Content;

/// <summary>
/// A content set in use for one flow of execution (see <see cref="ContentSet.Use"/>); disposing it
/// brings back the set that was in use before.
/// </summary>
public sealed class ContentScope : IDisposable
{
    readonly ContentSet? previous;
    bool disposed;

    internal ContentScope(ContentSet set, ContentSet? previous)
    {
        this.set = set;
        this.previous = previous;
    }

    public ContentSet set { get; }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ContentSet.EndScope(previous);
    }
}
