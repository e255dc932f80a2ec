/*
 * Checks UITarget, the panel for whatever the local player aims at, together with the buff slots
 * it shares with UIBuffs. Scene builds a Brawler, a Marksman and a monster on the server and makes
 * sure that the Brawler's client has copies of the other two. Tests set targets on the server
 * through Aim, which waits for the client, and then call Update with the client's player. The
 * panel keeps its details switch between updates, so the order of targets and toggles matters.
 */
using System.Numerics;
using Outbreak.Client.UI.Hud;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Definitions;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Hud;

/// <summary>The target panel on a real client: what it shows for no target, the player itself, a
/// monster, another player and a pending next target.</summary>
public class TargetPanelTests
{
    /// <summary>
    /// Ann is the server's object and local is her client's copy of the same character; bob and
    /// zombie are server objects. Each test makes its own scene and disposes of it.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly HudWorld w = new();
        public readonly Player ann, local, bob;
        public readonly Monster zombie;

        public Scene()
        {
            (ann, local) = w.Character("Brawler", "Ann", Vector2.Zero);
            (bob, _) = w.Character("Marksman", "Bob", new Vector2(2, 0), clientIndex: 1, configure: p => p.level = 4);
            GameObject go = w.serverWorld.Instantiate("ZombieWalker", new Vector2(0, 3));
            zombie = go.GetComponent<Monster>()!;
            w.harness.server.Spawn(go);
            // Both waits use client 0, which is Ann's, so her client knows the possible targets
            // before one is set.
            w.Replica(bob);
            w.Replica(zombie);
        }

        /// <summary>
        /// Any name other than Ann or Bob gives the monster, including a misspelt one.
        /// </summary>
        public Entity? ByName(string? name) => name switch
        {
            null => null,
            "Ann" => ann,
            "Bob" => bob,
            _ => zombie,
        };

        /// <summary>Sets the server's target and next target and waits until the client has them.</summary>
        public void Aim(string? target, string? nextTarget)
        {
            ann.target = ByName(target);
            ann.nextTarget = ByName(nextTarget);
            // Server and client hold different objects for one entity, so names are compared. A
            // cleared target counts as arrived when both sides are null.
            w.WaitUntil(() => local.target?.name == ann.target?.name && local.nextTarget?.name == ann.nextTarget?.name, "the targets to arrive");
        }

        public void Dispose() => w.Dispose();
    }

    /// <summary>
    /// The next target decides whenever there is one. With Bob as target and Ann as next target,
    /// the panel therefore hides, since the choice falls on the player herself and does not go back
    /// to Bob.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)]
    [InlineData("Ann", null, null)]
    [InlineData("Bob", "Ann", null)]
    [InlineData("ZombieWalker", null, "ZombieWalker")]
    [InlineData("Bob", null, "Bob")]
    [InlineData("ZombieWalker", "Bob", "Bob")]
    [InlineData(null, "ZombieWalker", "ZombieWalker")]
    public void The_panel_shows_the_next_target_else_the_target_and_hides_for_none_and_for_oneself(string? target, string? nextTarget, string? shown)
    {
        using Scene s = new();
        UITarget panel = new();

        s.Aim(target, nextTarget);
        panel.Update(s.local);

        Assert.Equal(shown != null, panel.visible);
        Assert.Equal(shown, panel.shown?.name);
        // Info, party and trade buttons are for another player only, so the monster rows expect
        // none of them.
        Assert.Equal(shown == "Bob", panel.infoTargetButtonVisible);
        Assert.Equal(shown == "Bob", panel.partyInviteButtonVisible);
        Assert.Equal(shown == "Bob", panel.tradeButtonVisible);
        // No row sets up a guild, so the invitation is expected to be missing even for Bob.
        Assert.False(panel.guildInviteButtonVisible);
        if (shown == null) return;
        Assert.Equal(s.ByName(shown)!.name, panel.nameText);
        Assert.Equal(s.ByName(shown)!.HealthPercent(), panel.healthFraction, 5);
    }

    [Fact]
    public void The_info_button_opens_the_details_of_a_player_with_its_statistics_as_whole_numbers()
    {
        using Scene s = new();
        UITarget panel = new();
        s.Aim("Bob", null);
        panel.Update(s.local);
        Assert.False(panel.panelinfoVisible);

        panel.ToggleDetails();
        panel.Update(s.local);

        Assert.True(panel.panelinfoVisible);
        TargetDetails d = panel.details;
        Player bob = s.bob;
        // The level 4 comes from Bob's setup in Scene; the other values are read from the server's
        // object, so the client's copy must yield the same numbers.
        Assert.Equal(
            ["4", bob.healthMax.ToString(), bob.manaMax.ToString(), bob.meleeDamage.ToString(), bob.rangeDamage.ToString(),
             bob.meleeDefense.ToString(), bob.rangeDefense.ToString()],
            [d.targetLvl, d.targetHP, d.targetMp, d.targetMeleeDamage, d.targetRangeDamage, d.targetMeleeDefence, d.targetRangeDefence]);
        Assert.NotEqual("0", d.targetRangeDamage);   // the marksman's numbers, not zeros or another player's

        // A monster has no such details, so they hide while it is the target.
        s.Aim("ZombieWalker", null);
        panel.Update(s.local);
        Assert.False(panel.panelinfoVisible);

        s.Aim("Bob", null);
        panel.Update(s.local);
        // The switch stayed on while the monster was shown, so this second toggle turns it off.
        // Had the monster reset it, the details would open here.
        panel.ToggleDetails();
        panel.Update(s.local);
        Assert.False(panel.panelinfoVisible);
    }

    [Fact]
    public void The_targets_buffs_and_the_players_own_buffs_have_a_slot_each_in_list_order()
    {
        using Scene s = new();
        // Single throws if the name is missing or occurs twice, so a change in the content fails
        // here and not later in the slots.
        BuffSkill adrenaline = (BuffSkill)ScriptableSkill.All.Values.Single(d => d.name == "Adrenaline");
        BuffSkill offender = (BuffSkill)ScriptableSkill.All.Values.Single(d => d.name == "Offender");
        s.bob.AddOrRefreshBuff(new Buff(adrenaline, 2, s.bob.networkTime));
        s.bob.AddOrRefreshBuff(new Buff(offender, 1, s.bob.networkTime));
        s.ann.AddOrRefreshBuff(new Buff(adrenaline, 1, s.ann.networkTime));
        s.Aim("Bob", null);
        // Waits on the buff lists of both the player and her target, as one panel reads each.
        s.w.WaitUntil(() => s.local.buffs.Count == 1 && s.local.target!.buffs.Count == 2, "the buffs to arrive");
        UITarget panel = new();
        UIBuffs own = new();

        s.w.Step(15);   // half a second
        panel.Update(s.local);
        own.Update(s.local);

        Assert.Equal(["skill:Adrenaline", "skill:Offender"], panel.buffs.all.Select(b => b.icon));
        Assert.Equal(["skill:Adrenaline"], own.slots.all.Select(b => b.icon));
        BuffSlot slot = panel.buffs[0];
        Assert.Equal(adrenaline.buffTime.Get(2), slot.buffTime);
        // At least the half second stepped above must have passed, less 0.1 s of tolerance; the
        // lower bound leaves room for ticks spent waiting.
        Assert.InRange(slot.remaining, slot.buffTime - 1, slot.buffTime - 0.4f);
        // The expected buff is built with 0 as its time, so the tooltips match only if they do not
        // depend on when the buff began.
        Assert.Equal(new Buff(adrenaline, 2, 0).ToolTip(), slot.buff.ToolTip());

        s.Aim(null, null);
        panel.Update(s.local);
        Assert.Equal(0, panel.buffs.count);
    }
}
