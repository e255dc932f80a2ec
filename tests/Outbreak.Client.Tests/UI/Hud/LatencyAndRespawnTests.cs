/*
 * Checks two small HUD models: UILatency, which turns a round trip time in seconds into a text and
 * a colour, and UIRespawn, which offers revival to a dead local player. The latency test needs no
 * world. The respawn test changes health on the server, waits for the client's copy to follow,
 * updates the dialog from that copy and then checks on the server what a click did.
 */
using System.Numerics;
using Outbreak.Client.UI.Hud;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Hud;

public class LatencyAndRespawnTests
{
    /// <summary>
    /// Seconds in, text and colour out. The rows keep 0.3 s good, 1.5 s and 2 s okay, and 2.5 s
    /// bad.
    /// </summary>
    public static TheoryData<double, string, Vector4> Latencies => new()
    {
        { 0.25, "250ms", UILatency.GoodColor },
        { 0.3, "300ms", UILatency.GoodColor },
        { 0, "0ms", UILatency.GoodColor },
        { 0.0625, "62ms", UILatency.GoodColor },    // 62.5 rounds to the even 62
        { 0.1875, "188ms", UILatency.GoodColor },   // 187.5 rounds to the even 188
        { 1.5, "1500ms", UILatency.OkayColor },
        { 2, "2000ms", UILatency.OkayColor },
        { 2.5, "2500ms", UILatency.BadColor },
    };

    [Theory]
    [MemberData(nameof(Latencies))]
    public void The_latency_is_whole_milliseconds_coloured_by_the_thresholds(double roundTripTime, string text, Vector4 color)
    {
        UILatency latency = new();
        latency.Update(5);   // something else first: the text must follow the change

        latency.Update(roundTripTime);

        Assert.Equal((text, color), (latency.latencyText, latency.color));
    }

    [Fact]
    public void The_respawn_dialog_is_shown_exactly_while_the_health_is_zero_and_its_button_revives_on_the_server()
    {
        using HudWorld w = new();
        (Player ann, Player local) = w.Character("Brawler", "Ann", new Vector2(3, 3));
        UIRespawn respawn = new();

        // Full health and a single point are both above zero, so the dialog stays hidden and a
        // click must have no effect.
        foreach (int health in new[] { ann.healthMax, 1 })
        {
            ann.health = health;
            w.WaitUntil(() => local.health == health, $"health {health} to arrive");
            respawn.Update(local);
            Assert.False(respawn.visible, $"shown at health {health}");
            respawn.Click();
        }
        // Gives a wrongly sent request time to reach the server; health still at 1 shows that none
        // revived her.
        w.Step(5);
        Assert.Equal(1, ann.health);

        ann.health = 0;
        w.WaitUntil(() => local.health == 0 && ann.state == EntityState.Dead, "the death");
        respawn.Update(local);
        Assert.True(respawn.visible);

        respawn.Click();
        w.WaitUntil(() => ann.state == EntityState.Idle, "the respawn on the server");
        Assert.True(ann.health > 0);
        // She was created at (3, 3), so standing at the start position shows that the respawn
        // moved her.
        Assert.Equal(HudWorld.StartPosition, ann.position);
        w.WaitUntil(() => local.health > 0, "the revived health to arrive");
        respawn.Update(local);
        Assert.False(respawn.visible);
    }
}
