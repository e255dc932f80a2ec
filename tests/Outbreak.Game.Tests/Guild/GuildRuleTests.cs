/*
 * Checks the permission rules and text rules directly on guild values, with no world, server or
 * client involved. The rank tests name a rule by a string, and Check turns that string into the
 * matching Can... call, so one table covers all the rules. Further tests cover the sole master,
 * the full guild and the empty guild, and the last two cover names and notices through GuildTexts.
 */
using GuildValue = Outbreak.Game.Social.Guild;
using Outbreak.Game.Social;

namespace Outbreak.Game.Tests.Guilds;

/// <summary>Who may do what, on a guild of a master, a vice and two members, and at the edges.</summary>
public class GuildRuleTests
{
    /// <summary>
    /// Shared by the rows of the rank table, which only read it. Bob is offline, yet the table lets
    /// him leave and be kicked, so being online plays no part in those rules.
    /// </summary>
    static readonly GuildValue Pack = new()
    {
        name = "Pack",
        notice = "",
        members =
        [
            new GuildMember("Ann", 5, true, GuildRank.Master),
            new GuildMember("Vic", 4, true, GuildRank.Vice),
            new GuildMember("Bob", 3, false, GuildRank.Member),
            new GuildMember("Cid", 2, true, GuildRank.Member),
        ],
    };

    /// <summary>
    /// "Zed" and "Yan" are in no guild, which makes them valid to invite but not to kick, and gives
    /// them no rights as requesters. Rows with the same name twice check that nobody kicks,
    /// invites, promotes or demotes themselves, whatever their rank.
    /// </summary>
    [Theory]
    [InlineData("leave", "Ann", "", false)]
    [InlineData("leave", "Vic", "", true)]
    [InlineData("leave", "Bob", "", true)]
    [InlineData("leave", "Zed", "", false)]
    [InlineData("terminate", "Ann", "", false)] // not alone
    [InlineData("notify", "Ann", "", true)]
    [InlineData("notify", "Vic", "", true)]
    [InlineData("notify", "Bob", "", false)]
    [InlineData("kick", "Ann", "Vic", true)]
    [InlineData("kick", "Ann", "Bob", true)]
    [InlineData("kick", "Vic", "Bob", true)]
    [InlineData("kick", "Vic", "Ann", false)]
    [InlineData("kick", "Vic", "Vic", false)]
    [InlineData("kick", "Bob", "Cid", false)]
    [InlineData("kick", "Ann", "Zed", false)]
    [InlineData("invite", "Ann", "Zed", true)]
    [InlineData("invite", "Vic", "Zed", true)]
    [InlineData("invite", "Bob", "Zed", false)]
    [InlineData("invite", "Ann", "Ann", false)]
    [InlineData("invite", "Zed", "Yan", false)]
    [InlineData("promote", "Ann", "Bob", true)]
    [InlineData("promote", "Ann", "Vic", false)] // nobody becomes master
    [InlineData("promote", "Vic", "Bob", false)]
    [InlineData("promote", "Ann", "Ann", false)]
    [InlineData("demote", "Ann", "Vic", true)]
    [InlineData("demote", "Ann", "Bob", false)]
    [InlineData("demote", "Vic", "Vic", false)]
    [InlineData("demote", "Ann", "Ann", false)]
    public void The_ranks_decide_who_may_do_what(string rule, string requester, string target, bool allowed) =>
        Assert.Equal(allowed, Check(Pack, rule, requester, target));

    [Fact]
    public void The_master_alone_may_end_the_guild_and_a_full_guild_takes_nobody_in()
    {
        // The constructor makes Ann the only member and master. She can end such a guild but not
        // leave it, so a guild is not left behind without a master.
        GuildValue alone = new("Solo", "Ann", 3);
        Assert.True(alone.CanTerminate("Ann"));
        Assert.False(alone.CanLeave("Ann"));

        // The initialiser replaces the one-member list from the constructor with exactly Capacity
        // members, Ann at index 0 as master.
        GuildValue full = new("Full", "Ann", 3)
        {
            members = Enumerable.Range(0, GuildValue.Capacity)
                .Select(i => new GuildMember(i == 0 ? "Ann" : "M" + i, 1, true, i == 0 ? GuildRank.Master : GuildRank.Member)).ToArray(),
        };
        Assert.False(full.CanInvite("Ann", "Zed"));
        // Drops the last member, leaving Capacity - 1. Ann keeps her rank, so the free place alone
        // turns the answer to true.
        full.members = full.members![..^1];
        Assert.True(full.CanInvite("Ann", "Zed"));
    }

    [Theory]
    [InlineData("leave")]
    [InlineData("terminate")]
    [InlineData("notify")]
    [InlineData("kick")]
    [InlineData("invite")]
    [InlineData("promote")]
    [InlineData("demote")]
    public void No_guild_allows_nothing(string rule) => Assert.False(Check(GuildValue.Empty, rule, "Ann", "Bob"));

    /// <summary>
    /// Leave, terminate and notify ignore the target. An unknown rule throws, because returning
    /// false would let a misspelled row pass wherever a refusal is expected.
    /// </summary>
    static bool Check(GuildValue guild, string rule, string requester, string target) => rule switch
    {
        "leave" => guild.CanLeave(requester),
        "terminate" => guild.CanTerminate(requester),
        "notify" => guild.CanNotify(requester),
        "kick" => guild.CanKick(requester, target),
        "invite" => guild.CanInvite(requester, target),
        "promote" => guild.CanPromote(requester, target),
        "demote" => guild.CanDemote(requester, target),
        _ => throw new ArgumentException(rule),
    };

    /// <summary>
    /// "ö" is a letter but not ASCII, so a general letter test would be too wide. The trailing line
    /// break matters because a regular expression ending in "$" would accept it in .NET. Null gives
    /// false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("Wolves", true)]
    [InlineData("abcdefghij_12345", true)] // 16
    [InlineData("abcdefghij_123456", false)] // 17
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("Grey Wolves", false)]
    [InlineData("Wölfe", false)]
    [InlineData("Wolves\n", false)]
    public void A_guild_name_is_up_to_sixteen_ascii_letters_digits_or_underscores(string? name, bool valid) =>
        Assert.Equal(valid, GuildTexts.IsValidGuildName(name));

    /// <summary>
    /// Unlike a name, a notice may be empty, which clears it. U+202E reverses text direction and is
    /// a format character, so char.IsControl alone would let it through. The wolf is a surrogate
    /// pair and must pass, so surrogates cannot be refused outright.
    /// </summary>
    [Theory]
    [InlineData("Meet at the harbour", true)]
    [InlineData("", true)]
    [InlineData("123456789012345678901234567890", true)] // 30
    [InlineData("1234567890123456789012345678901", false)] // 31
    [InlineData("line\nbreak", false)]
    [InlineData("esc\u001b[31m", false)]
    [InlineData("flip\u202Eit", false)]
    [InlineData("wolf \uD83D\uDC3A", true)]
    [InlineData(null, false)]
    public void A_notice_is_short_and_free_of_control_characters(string? notice, bool valid) =>
        Assert.Equal(valid, GuildTexts.IsValidNotice(notice));
}
