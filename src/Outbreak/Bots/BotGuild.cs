using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Bots;

/// <summary>
/// A bot's guild life, through the player's commands only: it accepts every guild invitation; a
/// founder, in no guild and with the price, founds a guild when it meets a guild manager; a bot that
/// may invite targets a guildless player within reach and invites it, once per invitation cool-down.
/// </summary>
public sealed class BotGuild(Random random, bool founder)
{
    /// <summary>Seconds between two guild requests of one bot.</summary>
    const double RequestInterval = 1;

    double nextRequest;

    /// <summary>Guild invitations the bot accepted.</summary>
    public int invitationsAccepted { get; private set; }

    /// <summary>Guilds the bot asked to found.</summary>
    public int foundingsRequested { get; private set; }

    /// <summary>Invitations the bot sent.</summary>
    public int invitationsSent { get; private set; }

    /// <summary>One decision; true when the bot did something about its guild (and nothing else now).</summary>
    public bool Act(Player me, double now)
    {
        if (now < nextRequest) return false;
        if (me.guildInviteFrom != "")
        {
            me.RequestGuildInviteAccept();
            invitationsAccepted++;
            nextRequest = now + RequestInterval;   // the answer takes a round trip to clear the invitation
            return true;
        }
        if (!me.InGuild()) return founder && Found(me, now);
        return Invite(me, now);
    }

    bool Found(Player me, double now)
    {
        if (me.gold < GuildSystem.CreationPrice || Nearest<Npc>(me, npc => npc.offersGuildManagement) is not { } manager) return false;
        nextRequest = now + RequestInterval;
        if (me.target != manager)
        {
            me.RequestSetTarget(manager.gameObject);
            return true;
        }
        me.RequestCreateGuild("Bots_" + random.Next(100_000, 1_000_000));
        foundingsRequested++;
        return true;
    }

    bool Invite(Player me, double now)
    {
        if (me.networkTime < me.nextRiskyActionTime) return false;
        if (Nearest<Player>(me, other => other != me && !other.InGuild() && me.guild.CanInvite(me.name, other.name)) is not { } other)
            return false;
        nextRequest = now + RequestInterval;
        if (me.target != other)
        {
            me.RequestSetTarget(other.gameObject);
            return true;
        }
        me.RequestGuildInviteTarget();
        invitationsSent++;
        return true;
    }

    /// <summary>The nearest entity this client observes within the bot's reach that passes <paramref name="wanted"/>.</summary>
    static T? Nearest<T>(Player me, Func<T, bool> wanted) where T : Entity
    {
        NetworkClient? client = me.world.GetService<NetworkClient>();
        if (client == null) return null;
        T? nearest = null;
        float best = float.MaxValue;
        foreach (NetworkIdentity identity in client.spawned.Values)
        {
            if (identity.gameObject.GetComponent<T>() is not { } entity || entity.health == 0 || !wanted(entity)) continue;
            if (!me.IsWithinInteractionRange(entity)) continue;
            float distance = System.Numerics.Vector2.Distance(me.position, entity.position);
            if (distance < best)
            {
                nearest = entity;
                best = distance;
            }
        }
        return nearest;
    }
}
