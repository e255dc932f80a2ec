using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;

namespace Outbreak.Game.Social;

/// <summary>
/// The guild operations of a server world. The authoritative guild values live in the world's
/// <see cref="GuildRegistry"/>; every change is pushed to the members online (their replicated
/// <see cref="Player.guild"/>), stored in the registry and saved to the database in one transaction
/// at once, so a crash cannot part members from their guild. Each operation re-checks its rule and
/// changes nothing when it is false or the guild is unknown. World thread only.
/// </summary>
public sealed class GuildSystem : IGuildSystem
{
    /// <summary>Gold paid to found a guild.</summary>
    public const int CreationPrice = 100;

    /// <summary>Cool-down after every notice change attempt.</summary>
    public const int NoticeWaitSeconds = 5;

    /// <summary>The info line for any failed creation at the guild manager.</summary>
    public const string NameInvalidMessage = "Guild name invalid!";

    readonly World world;

    /// <summary>Names whose creation waits for the database's answer: taken meanwhile.</summary>
    readonly HashSet<string> namesBeingCreated = new(StringComparer.Ordinal);

    GuildSystem(World world) => this.world = world;

    /// <summary>The world's guild system, made on first use.</summary>
    public static GuildSystem Of(World world) =>
        world.GetService<IGuildSystem>() as GuildSystem ?? (GuildSystem)world.AddService<IGuildSystem>(new GuildSystem(world));

    GuildRegistry registry => GuildRegistry.Of(world);

    Dictionary<string, Player> onlinePlayers => PlayerRegistry.Of(world).online;

    IGameDatabase? database => world.GetService<NetworkManagerMMO>()?.database;

    public bool TryGet(string? guildName, out Guild guild)
    {
        guild = default;
        return !string.IsNullOrWhiteSpace(guildName) && registry.TryGet(guildName, out guild);
    }

    /// <summary>A guild of this name exists in this run or is being created.</summary>
    public bool IsNameTaken(string guildName) => registry.TryGet(guildName, out _) || namesBeingCreated.Contains(guildName);

    // ---- creation and end ---------------------------------------------------------------------

    /// <summary>
    /// Founds the guild for <paramref name="creator"/> when the name is valid and no guild has it, in
    /// this run or in the database; the creator's own checks (<see cref="Player.CanFoundGuild"/>) are
    /// made again when the database has answered. The guild, its master and the price paid are saved
    /// together in one transaction. Any failure of the name tells the creator "Guild name invalid!".
    /// </summary>
    public void CreateGuild(Player creator, string? guildName)
    {
        if (!GuildTexts.IsValidGuildName(guildName) || IsNameTaken(guildName!))
        {
            creator.SendInfoMessage(NameInvalidMessage);
            return;
        }
        string name = guildName!;
        if (database is not { } db)
        {
            Found(creator, name);
            return;
        }
        namesBeingCreated.Add(name);
        DatabaseReplies.Of(world).Then(db.GuildExists(name),
            exists =>
            {
                namesBeingCreated.Remove(name);
                if (!GameObject.IsAlive(creator.gameObject)) return;
                if (exists || registry.TryGet(name, out _)) creator.SendInfoMessage(NameInvalidMessage);
                else if (creator.CanFoundGuild()) Found(creator, name);
            },
            error =>
            {
                namesBeingCreated.Remove(name);
                Log.Error($"creating guild {name} for {creator.name}: the database failed: {error.Message}");
            });
    }

    void Found(Player creator, string guildName)
    {
        creator.gold -= CreationPrice;
        BroadcastChanges(new Guild(guildName, creator.name, creator.level));
        Log.Info(creator.name + " created guild: " + guildName);
        if (database is not { } db) return;
        CharacterRecord record = CharacterSnapshot.Take(creator);
        DatabaseReplies.Of(world).Then(db.CharacterSave(record, online: true), static () => { },
            error => Log.Error($"saving the new guild {guildName} of {record.name}: the database failed: {error.Message}"));
    }

    /// <summary>The master alone in the guild ends it: it leaves the registry and the database.</summary>
    public void TerminateGuild(string guildName, string requester)
    {
        if (!TryGet(guildName, out Guild guild) || !guild.CanTerminate(requester)) return;
        registry.Remove(guildName);
        BroadcastTo(requester, Guild.Empty);
        Log.Info(requester + " terminated guild: " + guildName);
        if (database is { } db)
            DatabaseReplies.Of(world).Then(db.RemoveGuild(guildName), static () => { },
                error => Log.Error($"removing guild {guildName}: the database failed: {error.Message}"));
    }

    // ---- membership ---------------------------------------------------------------------------

    /// <summary>The requester's invitation is accepted: <paramref name="member"/> joins as a member,
    /// if the requester may still invite.</summary>
    public bool AddToGuild(string guildName, string requester, string member, int memberLevel)
    {
        if (!TryGet(guildName, out Guild guild) || !guild.CanInvite(requester, member)) return false;
        if (guild.GetMemberIndex(member) >= 0) return false;
        GuildMember[] members = new GuildMember[guild.members!.Length + 1];
        guild.members.CopyTo(members, 0);
        members[^1] = new GuildMember(member, memberLevel, true, GuildRank.Member);
        guild.members = members;
        ChangeAndSave(guild);
        Log.Info(requester + " added " + member + " to guild: " + guildName);
        return true;
    }

    /// <summary>Anyone but the master leaves; the leaver holds no guild afterwards.</summary>
    public void LeaveGuild(string guildName, string member)
    {
        if (!TryGet(guildName, out Guild guild) || !guild.CanLeave(member)) return;
        Remove(guild, member);
    }

    public void KickFromGuild(string guildName, string requester, string member)
    {
        if (!TryGet(guildName, out Guild guild) || !guild.CanKick(requester, member)) return;
        Remove(guild, member);
        Log.Info(requester + " kicked " + member + " from guild: " + guildName);
    }

    void Remove(Guild guild, string member)
    {
        List<GuildMember> kept = new(guild.members!.Length);
        foreach (GuildMember m in guild.members)
            if (m.name != member) kept.Add(m);
        guild.members = kept.ToArray();
        BroadcastTo(member, Guild.Empty);
        ChangeAndSave(guild);
    }

    public void PromoteMember(string guildName, string requester, string member) => ChangeRank(guildName, requester, member, +1);

    public void DemoteMember(string guildName, string requester, string member) => ChangeRank(guildName, requester, member, -1);

    void ChangeRank(string guildName, string requester, string member, int step)
    {
        if (!TryGet(guildName, out Guild guild)) return;
        if (step > 0 ? !guild.CanPromote(requester, member) : !guild.CanDemote(requester, member)) return;
        GuildMember[] members = (GuildMember[])guild.members!.Clone();
        int index = guild.GetMemberIndex(member);
        members[index].rank = (GuildRank)((int)members[index].rank + step);
        guild.members = members;
        ChangeAndSave(guild);
        Log.Info(requester + (step > 0 ? " promoted " : " demoted ") + member + " in guild: " + guildName);
    }

    /// <summary>A valid notice (see <see cref="GuildTexts.IsValidNotice"/>) from a member allowed to set it.</summary>
    public bool SetGuildNotice(string guildName, string requester, string? notice)
    {
        if (!TryGet(guildName, out Guild guild) || !guild.CanNotify(requester) || !GuildTexts.IsValidNotice(notice)) return false;
        guild.notice = notice;
        ChangeAndSave(guild);
        Log.Info(requester + " changed guild notice to: " + notice);
        return true;
    }

    /// <summary>The member's online flag; not stored, so nothing is saved.</summary>
    public void SetGuildOnline(string guildName, string member, bool online)
    {
        if (!TryGet(guildName, out Guild guild)) return;
        int index = guild.GetMemberIndex(member);
        if (index < 0 || guild.members![index].online == online) return;
        GuildMember[] members = (GuildMember[])guild.members.Clone();
        members[index].online = online;
        guild.members = members;
        BroadcastChanges(guild);
    }

    void IGuildSystem.SetGuildOnline(Player member, bool online)
    {
        if (member.InGuild()) SetGuildOnline(member.guild.name!, member.name, online);
    }

    /// <summary>A deleted character leaves the guild this run holds it in (the database has dropped
    /// its membership already).</summary>
    public void CharacterDeleted(string character)
    {
        Guild? holding = null;
        foreach (Guild guild in registry.all)
        {
            if (guild.GetMemberIndex(character) < 0) continue;
            holding = guild;
            break;
        }
        if (holding is { } found) Remove(found, character);
    }

    // ---- who is online ------------------------------------------------------------------------

    /// <summary>Adds the guild's members that are online to <paramref name="into"/>: the receivers of a
    /// guild message, never more than the guild's members. Nothing for an unknown guild.</summary>
    public void OnlineMembers(string? guildName, List<Player> into)
    {
        if (!TryGet(guildName, out Guild guild)) return;
        foreach (GuildMember member in guild.members!)
            if (member.name != null && onlinePlayers.TryGetValue(member.name, out Player? player)) into.Add(player);
    }

    // ---- pushing values -----------------------------------------------------------------------

    /// <summary>The player of that name, when online, now holds <paramref name="guild"/>.</summary>
    void BroadcastTo(string member, Guild guild)
    {
        if (onlinePlayers.TryGetValue(member, out Player? player)) player.guild = guild;
    }

    /// <summary>Every online member receives the value, which the registry then holds.</summary>
    void BroadcastChanges(Guild guild)
    {
        foreach (GuildMember member in guild.members ?? [])
            if (member.name != null) BroadcastTo(member.name, guild);
        registry.Set(guild);
    }

    void ChangeAndSave(Guild guild)
    {
        BroadcastChanges(guild);
        if (database is not { } db) return;
        string name = guild.name!;
        DatabaseReplies.Of(world).Then(db.SaveGuild(guild), static () => { },
            error => Log.Error($"saving guild {name}: the database failed: {error.Message}"));
    }
}
