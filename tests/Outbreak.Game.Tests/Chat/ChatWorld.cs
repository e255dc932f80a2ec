using System.Numerics;
using Outbreak.Game.Players;
using Outbreak.Game.Social;
using Outbreak.Game.Tests.Players;

namespace Outbreak.Game.Tests.Chat;

/// <summary>
/// Three clients with one character each: Ann and Bob stand side by side and observe each other,
/// Cid is far away and observes neither. <see cref="Said"/> is what a character's chat window shows,
/// without the greeting lines.
/// </summary>
public sealed class ChatWorld : IDisposable
{
    public static readonly Vector2 FarAway = new(95, 95);

    public ChatWorld()
    {
        ann = world.Character("Ann", Vector2.Zero, clientIndex: 0);
        bob = world.Character("Bob", new Vector2(2, 0), clientIndex: 1);
        cid = world.Character("Cid", FarAway, clientIndex: 2);
        world.Step(5);
    }

    public PlayerWorld world { get; } = new(clients: 3);

    public Player ann { get; }
    public Player bob { get; }
    public Player cid { get; }

    /// <summary>The owning client's chat of a character.</summary>
    public PlayerChat ChatOf(Player player) => world.Replica(player, ClientOf(player)).chat;

    int ClientOf(Player player) => player == ann ? 0 : player == bob ? 1 : 2;

    /// <summary>The lines of the character's chat window after the greeting, without the markers of <see cref="Flush"/>.</summary>
    public List<ChatMessage> Said(Player player) =>
        ChatOf(player).lines.Skip(GreetingLines).Where(l => !l.message.StartsWith(MarkerText, StringComparison.Ordinal)).ToList();

    const string MarkerText = "marker ";
    int markers;

    public const int GreetingLines = 8;

    /// <summary>Steps until the character's window shows a line with this text.</summary>
    public void WaitForLine(Player player, string message) =>
        world.harness.WaitUntil(() => Said(player).Any(l => l.message == message), player.name + " sees \"" + message + "\"");

    /// <summary>Whispers a marker from <paramref name="from"/> and waits until <paramref name="to"/> has it:
    /// whatever the server had routed to <paramref name="to"/> before has arrived by then.</summary>
    public void Flush(Player to, Player from)
    {
        string marker = MarkerText + markers++;
        ChatOf(from).OnSubmit("/w " + to.name + " " + marker);
        world.harness.WaitUntil(() => ChatOf(to).lines.Any(l => l.message == marker), to.name + " sees " + marker);
    }

    public void Dispose() => world.Dispose();
}
