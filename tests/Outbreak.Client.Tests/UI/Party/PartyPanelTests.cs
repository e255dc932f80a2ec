/*
 * Checks the party interface with three connected clients, reading what each model shows on a
 * player's own client and what its clicks change on the server. Local(name) is the character as
 * its client has it and is passed to the models; Server(name) is the server's character and proves
 * that a command arrived. Changes travel between the two over ticks, so tests wait for a condition
 * when something should change and step a fixed number of ticks when nothing may. The window,
 * strip, dialog and target panel are refreshed by Update before their state is read.
 */
using System.Numerics;
using Outbreak.Client.UI.Hud;
using Outbreak.Client.UI.Party;
using Outbreak.Engine.Input;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Client.Tests.UI.Parties;

/// <summary>The party window, the party strip, the invitation dialog and the target panel's party
/// button, driven by real clients of a party Ann (master), Bob beside her and Cid out of sight.</summary>
public class PartyPanelTests
{
    static readonly Vector2 Beside = new(1, 0);
    /// <summary>
    /// Ann stands at the origin, so this is about 127 units from her, far enough that her client
    /// has no Player for Cid. Beside is one unit away.
    /// </summary>
    static readonly Vector2 OutOfSight = new(90, 90);

    /// <summary>
    /// The order of the joins fixes the member order the tests count on: Ann invites and is master
    /// at index 0, Bob is 1 and Cid is 2.
    /// </summary>
    static PartyPanelWorld PartyOfThree()
    {
        PartyPanelWorld w = new(Beside, OutOfSight);
        w.Join("Ann", "Bob");
        w.Join("Ann", "Cid");
        return w;
    }

    /// <summary>
    /// Makes the window visible directly instead of through a key press, then runs one Update so
    /// that the entries are filled when the test reads them.
    /// </summary>
    static PartyWindowModel OpenWindow(Player local)
    {
        PartyWindowModel window = new();
        window.toggle.visible = true;
        Assert.True(window.Update(local, new InputState(), textInputFocused: false));
        return window;
    }

    /// <summary>
    /// The captions are those of slots 0 to 2 joined by commas, and an empty one means no button:
    /// ",Leave," gives Bob a button on his own slot alone.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Dismiss,Kick,Kick")]
    [InlineData("Bob", ",Leave,")]
    [InlineData("Cid", ",,Leave")]
    public void The_window_lists_every_member_with_the_master_first_and_the_buttons_of_the_viewers_role(string viewer, string captions)
    {
        using PartyPanelWorld w = PartyOfThree();
        PartyWindowModel window = OpenWindow(w.Local(viewer));

        Assert.Equal("3", window.currentCapacityText);
        Assert.Equal("8", window.maximumCapacityText);
        Assert.Equal(3, window.entries.Count);
        Assert.Equal(["Ann", "Bob", "Cid"], Enumerable.Range(0, 3).Select(i => window.entries[i].name));
        Assert.Equal([true, false, false], Enumerable.Range(0, 3).Select(i => window.entries[i].master));
        Assert.Equal(captions, string.Join(",", Enumerable.Range(0, 3).Select(i => window.entries[i].actionCaption)));
        Assert.Equal(viewer == "Ann", window.sharesInteractive);
    }

    [Fact]
    public void A_member_this_client_does_not_see_is_listed_by_name_with_its_other_parts_untouched()
    {
        using PartyPanelWorld w = PartyOfThree();
        PartyWindowModel window = OpenWindow(w.Local("Ann"));

        // The name comes from the party, the rest from the member's Player on this client. Cid has
        // none here, so his level stays empty and his health at 0, while Bob's are filled in.
        PartyMemberEntry bob = window.entries[1], cid = window.entries[2];
        Assert.NotNull(bob.player);
        Assert.Equal("Lv." + w.Server("Bob").level, bob.levelText);
        Assert.Equal(1f, bob.healthFraction);
        Assert.Null(cid.player);
        Assert.Equal("Cid", cid.name);
        Assert.Equal("", cid.levelText);
        Assert.Equal(0f, cid.healthFraction);
    }

    [Theory]
    [InlineData("Ann", 1, "Ann,Cid")]    // the master kicks Bob
    [InlineData("Ann", 0, "")]           // the master dismisses
    [InlineData("Bob", 1, "Ann,Cid")]    // Bob leaves
    [InlineData("Bob", 0, "Ann,Bob,Cid")] // no button on the master's slot for a member
    public void A_slot_button_sends_its_command(string viewer, int slot, string cidSees)
    {
        using PartyPanelWorld w = PartyOfThree();
        PartyWindowModel window = OpenWindow(w.Local(viewer));

        // ClickAction returns whether it sent a command. The row that leaves the party whole is
        // the one that expects false.
        Assert.Equal(cidSees != "Ann,Bob,Cid", window.ClickAction(w.Local(viewer), slot));
        // A fixed number of ticks, since the last row expects no change that could be waited for.
        w.Step(5);

        // After a dismissal there may be no member array, and the fallback turns that into the
        // empty text of the second row.
        Assert.Equal(cidSees, string.Join(",", w.Server("Cid").party.members ?? []));
    }

    [Fact]
    public void Only_a_change_by_the_master_sends_a_sharing_setting()
    {
        using PartyPanelWorld w = PartyOfThree();
        PartyWindowModel annWindow = OpenWindow(w.Local("Ann"));
        PartyWindowModel bobWindow = OpenWindow(w.Local("Bob"));

        // Bob is not the master, so his change is dropped on the client.
        Assert.False(bobWindow.ChangeGoldShare(w.Local("Bob"), true));
        Assert.False(annWindow.ChangeExperienceShare(w.Local("Ann"), false));   // the value the party has
        Assert.True(annWindow.ChangeExperienceShare(w.Local("Ann"), true));
        Player bob = w.Local("Bob");
        w.harness.WaitUntil(() => bob.party.shareExperience, "Bob's client to learn the party shares experience");
        // The extra ticks give a wrongly sent gold setting time to arrive before the checks that
        // it is still off.
        w.Step(5);

        bobWindow.Update(bob, new InputState(), false);
        Assert.True(bobWindow.shareExperience);
        Assert.False(bobWindow.shareGold);
        Assert.False(w.Server("Ann").party.shareGold);
    }

    [Fact]
    public void The_strip_shows_the_other_members_faded_by_distance_and_a_click_targets_a_member_in_sight()
    {
        using PartyPanelWorld w = PartyOfThree();
        PartyHudModel strip = new();
        Assert.True(strip.Update(w.Local("Ann")));

        // The strip leaves out the viewer, so its indexes are one lower than the window's: Bob is
        // 0 here and 1 there.
        Assert.Equal(2, strip.entries.Count);
        PartyMemberEntry bob = strip.entries[0], cid = strip.entries[1];
        Assert.Equal(("Bob", false, 1f), (bob.name, bob.master, bob.alpha));
        // Without a Player there is no distance to measure, so Cid fades as if infinitely far
        // away, and a click on him has nothing to target.
        Assert.Equal(("Cid", null, PartyDistanceFade.Evaluate(float.PositiveInfinity)), (cid.name, cid.player, cid.alpha));
        Assert.False(strip.ClickMember(w.Local("Ann"), 1));

        Assert.True(strip.ClickMember(w.Local("Ann"), 0));
        w.Step(5);
        Assert.Same(w.Server("Bob"), w.Server("Ann").target);

        PartyHudModel bobStrip = new();
        bobStrip.Update(w.Local("Bob"));
        Assert.Equal(("Ann", true), (bobStrip.entries[0].name, bobStrip.entries[0].master));
    }

    [Fact]
    public void The_strip_and_the_window_are_empty_without_a_party()
    {
        using PartyPanelWorld w = new(Beside, OutOfSight);
        // No Join has run in this world, so the players exist but have no party. The strip reports
        // false and hides, while the window stays open with zero entries.
        Assert.False(new PartyHudModel().Update(w.Local("Ann")));
        Assert.False(new PartyHudModel().Update(null));
        PartyWindowModel window = OpenWindow(w.Local("Ann"));
        Assert.Equal("0", window.currentCapacityText);
        Assert.Equal(0, window.entries.Count);
        Assert.False(window.sharesInteractive);
    }

    /// <summary>
    /// The ratio is distance over range. Opacity is full up to half the range, 0.675 at three
    /// quarters and FarAlpha at the full range and at infinity; NaN gives full opacity.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.675f)]
    [InlineData(1f, PartyDistanceFade.FarAlpha)]
    [InlineData(float.PositiveInfinity, PartyDistanceFade.FarAlpha)]
    [InlineData(float.NaN, 1f)]
    public void The_fade_is_opaque_near_and_falls_to_the_far_opacity_at_the_range(float ratio, float alpha) =>
        Assert.Equal(alpha, PartyDistanceFade.Evaluate(ratio), 4);

    /// <summary>
    /// A range of zero leaves no usable ratio, yet the result must still be a valid opacity, the
    /// same as for an infinite ratio above.
    /// </summary>
    [Fact]
    public void A_range_of_zero_fades_as_at_the_edge() => Assert.Equal(PartyDistanceFade.FarAlpha, PartyDistanceFade.Of(3, 0));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_invitation_dialog_shows_while_an_invitation_is_pending_and_sends_the_answer(bool accept)
    {
        using PartyPanelWorld w = new(Beside, OutOfSight);
        PartyInviteModel dialog = new();
        Player bob = w.Local("Bob");
        Assert.False(dialog.Update(bob));
        w.Local("Ann").RequestPartyInvite("Bob");
        w.harness.WaitUntil(() => bob.partyInviteFrom == "Ann", "the invitation to arrive");

        Assert.True(dialog.Update(bob));
        Assert.Equal("Ann", dialog.nameText);
        // Both answers return true while the invitation is pending. Once it is answered
        // partyInviteFrom is empty again, the dialog hides and a late Accept returns false.
        Assert.True(accept ? dialog.Accept(bob) : dialog.Decline(bob));
        w.harness.WaitUntil(() => bob.partyInviteFrom == "", "the invitation to be answered");

        Assert.False(dialog.Update(bob));
        Assert.False(dialog.Accept(bob));
        // Declining changes no party, so there is nothing to wait for; the ticks let a wrong join
        // show up.
        w.Step(5);
        Assert.Equal(accept ? "Ann,Bob" : "", string.Join(",", w.Server("Bob").party.members ?? []));
    }

    [Theory]
    [InlineData("free", true)]
    [InlineData("out of reach", false)]
    [InlineData("in a party", false)]
    [InlineData("right after an invitation", false)]
    public void The_target_panel_offers_the_party_invitation_only_when_the_server_would_send_it(string situation, bool enabled)
    {
        using PartyPanelWorld w = new(situation == "out of reach" ? new Vector2(6, 0) : Beside, new Vector2(0, 2));
        Player ann = w.Local("Ann");
        if (situation == "in a party") w.Join("Cid", "Bob");
        // Inviting Cid starts Ann's wait between invitations. It is left running here, so the
        // button for Bob must be off although he is near and free.
        if (situation == "right after an invitation")
        {
            ann.RequestPartyInvite("Cid");
            w.harness.WaitUntil(() => w.Local("Cid").partyInviteFrom == "Ann", "the invitation to arrive");
            w.Step(5);
        }
        // The target is set on the server, but the panel reads the client's copy, hence the wait
        // before Update.
        w.Server("Ann").target = w.Server("Bob");
        w.harness.WaitUntil(() => ann.target?.name == "Bob", "Ann's client to have the target");
        w.Step(5);
        UITarget panel = new();

        panel.Update(ann);

        // The button shows in each situation; what varies is whether it can be clicked.
        Assert.True(panel.partyInviteButtonVisible);
        Assert.Equal(enabled, panel.partyInvite.enabled);
        Assert.Equal(enabled, panel.partyInvite.Click(ann));
        if (!enabled) return;
        w.harness.WaitUntil(() => w.Local("Bob").partyInviteFrom == "Ann", "the invitation to reach Bob");
        panel.Update(ann);
        // The invitation just sent puts Ann in the situation of the last row, so the button goes
        // off.
        Assert.False(panel.partyInvite.enabled);
    }

    [Fact]
    public void A_steady_party_costs_the_window_and_the_strip_no_allocation_per_frame()
    {
        using PartyPanelWorld w = PartyOfThree();
        Player ann = w.Local("Ann");
        w.Server("Ann").target = w.Server("Bob");
        w.harness.WaitUntil(() => ann.target?.name == "Bob", "Ann's client to have the target");
        PartyWindowModel window = OpenWindow(ann);
        PartyHudModel strip = new();
        UITarget target = new();
        InputState input = new();
        // Lets first-time work, such as creating entries and building texts, happen before the
        // measurement.
        for (int i = 0; i < 3; i++)
        {
            window.Update(ann, input, false);
            strip.Update(ann);
            target.Update(ann);
        }

        // A hundred rounds per measurement make even one small allocation per frame show up in the
        // total.
        long allocated = AllocationProbe.FewestBytes(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                window.Update(ann, input, false);
                strip.Update(ann);
                target.Update(ann);
            }
        });

        // Shows that the target panel was really displaying Bob during the measurement, so the
        // zero was not earned by an idle panel.
        Assert.True(target.partyInviteButtonVisible);
        Assert.Equal(0, allocated);
    }
}
