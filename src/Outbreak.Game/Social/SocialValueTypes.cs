using Outbreak.Engine.Networking;

namespace Outbreak.Game.Social;

/// <summary>
/// Wire layouts of the party and guild values, registered with <see cref="NetworkValueTypes"/>. Fields
/// are written in declaration order with the networking layer's encodings; an array is an int32 count
/// then its elements, an absent array count -1:
/// <list type="bullet">
/// <item><see cref="GuildMember"/>: name string, level int32, online bool, rank one byte.</item>
/// <item><see cref="Guild"/>: name string, notice string, members array of <see cref="GuildMember"/>.</item>
/// <item><see cref="Party"/>: partyId int32, members array of strings, shareExperience bool, shareGold bool.</item>
/// </list>
/// <see cref="GuildRank"/> needs no registration: the networking layer writes every enumeration as
/// one byte and refuses undefined values on reading. Calling <see cref="Register"/> again changes nothing.
/// </summary>
public static class SocialValueTypes
{
    static readonly object gate = new();
    static bool registered;

    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            registered = true;
            NetworkValueTypes.Register<GuildMember>(WriteGuildMember, ReadGuildMember, minimumSize: 4 + 4 + 1 + 1);
            NetworkValueTypes.Register<Guild>(WriteGuild, ReadGuild, minimumSize: 4 + 4 + 4);
            NetworkValueTypes.Register<Party>(WriteParty, ReadParty, minimumSize: 4 + 4 + 1 + 1);
        }
    }

    public static void WriteGuildMember(NetworkWriter writer, GuildMember member)
    {
        writer.WriteString(member.name);
        writer.WriteInt(member.level);
        writer.WriteBool(member.online);
        writer.Write(member.rank);
    }

    public static GuildMember ReadGuildMember(NetworkReader reader)
    {
        GuildMember member = default;
        member.name = reader.ReadString();
        member.level = reader.ReadInt();
        member.online = reader.ReadBool();
        member.rank = reader.Read<GuildRank>();
        return member;
    }

    public static void WriteGuild(NetworkWriter writer, Guild guild)
    {
        writer.WriteString(guild.name);
        writer.WriteString(guild.notice);
        writer.WriteArray(guild.members);
    }

    public static Guild ReadGuild(NetworkReader reader)
    {
        Guild guild = default;
        guild.name = reader.ReadString();
        guild.notice = reader.ReadString();
        guild.members = reader.ReadArray<GuildMember>();
        return guild;
    }

    public static void WriteParty(NetworkWriter writer, Party party)
    {
        writer.WriteInt(party.partyId);
        writer.WriteArray(party.members);
        writer.WriteBool(party.shareExperience);
        writer.WriteBool(party.shareGold);
    }

    public static Party ReadParty(NetworkReader reader)
    {
        Party party = default;
        party.partyId = reader.ReadInt();
        party.members = reader.ReadArray<string>();
        party.shareExperience = reader.ReadBool();
        party.shareGold = reader.ReadBool();
        return party;
    }
}
