/*
 * Pins the byte layout of Party and Guild and checks the lookups on both. The round-trip tests
 * hand a value and its expected hex to WireAssert.Locked, then compare what it returns with the
 * value that went in. The malformed cases go the other way, feeding hand-made bytes to a
 * NetworkReader that has to refuse them. The static constructor registers the social types first,
 * and reads and writes in the tests count on that.
 */
using Outbreak.Engine.Networking;
using Outbreak.Game.Social;
using Outbreak.Game.Tests.Net;

namespace Outbreak.Game.Tests.Social;

public class WireFormatTests
{
    static WireFormatTests() => SocialValueTypes.Register();

    /// <summary>
    /// Integers are four bytes, low byte first, so 0x0102 is 02010000 and -5 is FBFFFFFF. A name is
    /// its byte count and then its bytes: "Ann" is 03000000 416E6E. An empty member array has count
    /// 0 and a null one has count -1, which keeps the two apart.
    /// </summary>
    [Theory]
    [InlineData(1, new string[0], true, false, "01000000" + "00000000" + "01" + "00")]
    [InlineData(0x0102, new[] { "Ann", "Bo" }, false, true, "02010000" + "02000000" + "03000000416E6E" + "02000000426F" + "00" + "01")]
    [InlineData(-5, null, true, true, "FBFFFFFF" + "FFFFFFFF" + "01" + "01")]
    public void Party_is_id_member_names_then_the_two_share_flags(int partyId, string[]? members, bool shareExperience, bool shareGold, string hex)
    {
        Party party = new() { partyId = partyId, members = members, shareExperience = shareExperience, shareGold = shareGold };
        Party read = WireAssert.Locked(party, hex);
        Assert.Equal(party, read);
        // Checked apart from Equal, so that null turning into an empty array fails here however
        // Party compares members.
        Assert.Equal(members == null, read.members == null);
    }

    [Fact]
    public void No_party_is_id_zero_and_count_minus_one_and_reads_back_without_members()
    {
        Party read = WireAssert.Locked(Party.Empty, "00000000" + "FFFFFFFF" + "00" + "00");
        Assert.Null(read.members);
        Assert.Equal("", read.master);
        Assert.False(read.Contains(""));
        Assert.False(read.IsFull());
    }

    /// <summary>
    /// In the three-member case level 300 is 0x012C, hence 2C010000, and the last two bytes of each
    /// member are online and rank: Master 2, Vice 1, Member 0. Guild.Empty has -1 in all three
    /// length places, whereas an empty notice or list has 0.
    /// </summary>
    public static TheoryData<string, Guild> Guilds => new()
    {
        { "FFFFFFFF" + "FFFFFFFF" + "FFFFFFFF", Guild.Empty },
        { "0100000047" + "020000006869" + "00000000", new Guild { name = "G", notice = "hi", members = [] } },
        {
            // a new guild: empty notice, the founder online as master
            "03000000417865" + "00000000" + "01000000" + "03000000416E6E" + "05000000" + "01" + "02",
            new Guild("Axe", "Ann", 5)
        },
        {
            "0100000047" + "00000000" + "03000000" +
            "03000000416E6E" + "2C010000" + "01" + "02" +
            "02000000426F" + "07000000" + "00" + "01" +
            "020000004379" + "01000000" + "01" + "00",
            new Guild
            {
                name = "G",
                notice = "",
                members = [new("Ann", 300, true, GuildRank.Master), new("Bo", 7, false, GuildRank.Vice), new("Cy", 1, true, GuildRank.Member)],
            }
        },
    };

    [Theory]
    [MemberData(nameof(Guilds))]
    public void Guild_is_name_notice_then_members_each_name_level_online_and_rank_byte(string hex, Guild guild)
    {
        Guild read = WireAssert.Locked(guild, hex);
        Assert.Equal(guild, read);
        Assert.Equal(guild.members == null, read.members == null);
    }

    /// <summary>
    /// In order: rank 3, above the highest rank 2; online flag 2, neither 0 nor 1; five members
    /// announced with no bytes after; count -2, where only -1 means null; and a name whose bytes C3
    /// 28 are not valid UTF-8.
    /// </summary>
    public static TheoryData<string, Func<NetworkReader, object?>> Malformed => new()
    {
        { "00000000" + "01000000" + "01" + "03", r => r.Read<GuildMember>() },
        { "00000000" + "01000000" + "02" + "00", r => r.Read<GuildMember>() },
        { "FFFFFFFF" + "FFFFFFFF" + "05000000", r => r.Read<Guild>() },
        { "01000000" + "FEFFFFFF" + "00" + "00", r => r.Read<Party>() },
        { "01000000" + "01000000" + "02000000C328" + "00" + "00", r => r.Read<Party>() },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Undefined_ranks_bad_flags_counts_and_names_are_refused(string hex, Func<NetworkReader, object?> read) =>
        Assert.Throws<NetworkReadException>(() => read(new NetworkReader(Convert.FromHexString(hex))));

    [Fact]
    public void Party_master_is_the_first_member_and_full_means_exactly_the_capacity()
    {
        Party party = new() { partyId = 1, members = ["Ann", "Bo", "Cy", "Di", "Ed", "Flo", "Gus", "Hal"] };
        Assert.Equal("Ann", party.master);
        Assert.True(party.Contains("Hal"));
        Assert.False(party.Contains("hal"));
        Assert.True(party.IsFull());
        // A ninth name makes IsFull false again, because it holds at eight members only, not at
        // eight or more.
        party.members = [.. party.members, "Ivy"];
        Assert.False(party.IsFull());
    }

    [Fact]
    public void Guild_master_is_the_first_member_ranked_master_and_names_match_exactly()
    {
        Guild guild = new()
        {
            name = "G",
            members = [new("Bo", 1, true, GuildRank.Vice), new("Ann", 1, true, GuildRank.Master), new("Cy", 1, false, GuildRank.Master)],
        };
        // Rank decides, not position: Bo at index 0 is Vice and is passed over, and Ann comes
        // before Cy, the other Master.
        Assert.Equal("Ann", guild.master);
        Assert.Equal(2, guild.GetMemberIndex("Cy"));
        Assert.Equal(-1, guild.GetMemberIndex("cy"));
        Assert.Equal("", Guild.Empty.master);
        Assert.Equal(-1, Guild.Empty.GetMemberIndex("Ann"));
    }
}
