using Microsoft.Data.Sqlite;
using Outbreak.Engine.Scene;
using Outbreak.Game.Net;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Persistence;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Net.Lobby;

/// <summary>
/// A lobby server on the shipped content (player classes Brawler and Marksman) with a real database
/// file in a temporary folder, behind a <see cref="FaultyDatabase"/> that can make saves fail.
/// </summary>
public sealed class LobbyWorld : IDisposable
{
    public const int Brawler = 0;
    public const int Marksman = 1;

    readonly TempDatabase data = new();

    public LobbyWorld(Action<NetworkManagerMMO>? configure = null)
    {
        TestContent.UseShipped();
        TemplateCatalog templates = new();
        ShippedContent.AddTemplates(templates);
        database = new FaultyDatabase(data.Open());
        server = new LobbyTestServer(templates, database, configure);
    }

    public FaultyDatabase database { get; }

    public LobbyTestServer server { get; }

    public NetworkManagerMMO manager => server.manager;

    /// <summary>A second connection to the database file, for looking at what is stored.</summary>
    public SqliteConnection ConnectToFile() => data.Connect();

    /// <summary>Waits until everything asked of the database so far has run.</summary>
    public void Flush() => database.Flush().Done().Wait();

    /// <summary>The character as stored, read as a preview (which leaves its online flag alone).</summary>
    public Outbreak.Game.Persistence.CharacterRecord? Stored(string name) => database.CharacterLoad(name, isPreview: true).Done().Result;

    /// <summary>The stored online flag of a character, after everything asked of the database so far.</summary>
    public long? StoredOnline(string name)
    {
        Flush();
        using SqliteConnection file = ConnectToFile();
        return (long?)file.Scalar("SELECT online FROM characters WHERE name=$1", name);
    }

    public void Dispose()
    {
        server.Dispose();
        data.Dispose();
    }
}
