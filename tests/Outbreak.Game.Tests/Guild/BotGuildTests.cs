using Outbreak.Bots;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Guilds;

/// <summary>Bots found a guild at a guild manager, invite the guildless player beside them and accept
/// invitations, all through their owners' commands.</summary>
public class BotGuildTests
{
    [Fact]
    public void A_founder_bot_founds_a_guild_and_its_neighbour_bot_joins()
    {
        using GuildWorld w = new();
        BotGuild founder = new(new Random(1), founder: true);
        BotGuild neighbour = new(new Random(2), founder: false);

        for (int i = 0; i < 400 && !(w.ann.InGuild() && w.bob.InGuild()); i++)
        {
            founder.Act(w.Owned(w.ann), w.Owned(w.ann).world.time);
            neighbour.Act(w.Owned(w.bob), w.Owned(w.bob).world.time);
            w.npcs.Step();
        }

        Assert.StartsWith("Bots_", w.ann.guild.name);
        Assert.Equal(w.ann.guild.name, w.bob.guild.name);
        Assert.Equal((1, 1, 1), (founder.foundingsRequested, founder.invitationsSent, neighbour.invitationsAccepted));
        Assert.Equal(0, neighbour.foundingsRequested);
    }
}
