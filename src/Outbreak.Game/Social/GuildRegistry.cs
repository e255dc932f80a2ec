using Outbreak.Engine.Scene;

namespace Outbreak.Game.Social;

/// <summary>
/// The guilds of a server world by name (exact letter case), each the authoritative value that online
/// members hold copies of. A guild is added when it is founded or its first member is loaded into the
/// world, and leaves when it is ended, so its name is free again. World thread only.
/// </summary>
public sealed class GuildRegistry : IWorldService
{
    readonly Dictionary<string, Guild> guilds = new(StringComparer.Ordinal);

    public static GuildRegistry Of(World world) => world.GetOrAddService(static _ => new GuildRegistry());

    public int count => guilds.Count;

    /// <summary>Every guild held, in no particular order.</summary>
    public IEnumerable<Guild> all => guilds.Values;

    public bool TryGet(string name, out Guild guild) => guilds.TryGetValue(name, out guild);

    /// <summary>Adds or replaces the guild under its name.</summary>
    public void Set(Guild guild)
    {
        if (string.IsNullOrWhiteSpace(guild.name)) throw new ArgumentException("a guild needs a name", nameof(guild));
        guilds[guild.name] = guild;
    }

    public bool Remove(string name) => guilds.Remove(name);
}
