using Outbreak.Game.Players;

namespace Outbreak.Bots;

/// <summary>
/// A bot's talk: now and then a line of its own, through the chat as a person types it, so that load
/// runs exercise the chat's checks and routing. In a party every other line goes to the party, else
/// it is said locally. The first line comes after one interval.
/// </summary>
public sealed class BotChat(Random random)
{
    static readonly string[] localLines = ["Hello!", "Anyone seen zombies around?", "Nice weather for a hunt.", "Heading out now.", "Watch your back."];
    static readonly string[] partyLines = ["Follow me.", "Pull the next one.", "Low on health, careful.", "Loot is yours.", "Let's hunt!"];

    /// <summary>Fewest seconds between two lines.</summary>
    public double minInterval = 20;

    /// <summary>Most seconds between two lines.</summary>
    public double maxInterval = 60;

    double nextLine = double.NaN;

    /// <summary>Lines the bot typed.</summary>
    public int linesSent { get; private set; }

    /// <summary>One decision; call it with the bot's character on its client.</summary>
    public void Act(Player me)
    {
        double now = me.world.time;
        if (double.IsNaN(nextLine)) nextLine = now + Interval();
        if (now < nextLine) return;
        nextLine = now + Interval();
        bool toParty = me.party.members is { Length: > 1 } && linesSent % 2 == 0;
        string line = toParty
            ? me.chat.party.command + " " + partyLines[random.Next(partyLines.Length)]
            : localLines[random.Next(localLines.Length)];
        me.chat.OnSubmit(line);
        linesSent++;
    }

    double Interval() => minInterval + random.NextDouble() * Math.Max(0, maxInterval - minInterval);
}
