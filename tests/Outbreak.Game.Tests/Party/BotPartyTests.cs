using Outbreak.Bots;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Players;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Parties;

/// <summary>Bots on the meadow form a party through their clients, the master turns sharing on, and
/// a member leaves again after its stay.</summary>
public sealed class BotPartyTests : IDisposable
{
    readonly MeadowWorld meadow = new();

    public void Dispose() => meadow.Dispose();

    [Fact]
    public void Two_bots_that_see_each_other_form_a_sharing_party_and_the_member_leaves_after_its_stay()
    {
        NetworkTestHarness harness = meadow.harness;
        TestClient second = harness.AddClient();
        Player annServer = harness.SpawnCharacter(meadow.owner, "Brawler", "BotAnn");
        Player bobServer = harness.SpawnCharacter(second, "Brawler", "BotBob");
        Player ann = harness.WaitForReplica(meadow.owner, annServer.gameObject).GetComponent<Player>()!;
        Player bob = harness.WaitForReplica(second, bobServer.gameObject).GetComponent<Player>()!;
        BotBehaviour annBot = new(new Random(1)), bobBot = new(new Random(2));
        annBot.party.staySeconds = bobBot.party.staySeconds = 3;
        void Play()
        {
            annBot.Act(ann);
            bobBot.Act(bob);
        }

        harness.WaitUntil(() =>
        {
            Play();
            return annServer.party.shareExperience && annServer.party.shareGold && bobServer.party == annServer.party;
        }, "the bots to form a party that shares", maxSteps: 600);

        Assert.Equal(2, annServer.party.members!.Length);
        // Both may have invited the other in the same second; one party forms either way.
        Assert.InRange(annBot.party.invitationsSent + bobBot.party.invitationsSent, 1, 2);
        Assert.InRange(annBot.party.invitationsAccepted + bobBot.party.invitationsAccepted, 1, 2);

        harness.WaitUntil(() =>
        {
            Play();
            return !annServer.InParty();
        }, "the member to leave", maxSteps: 300);
        Assert.Equal(1, annBot.party.partiesLeft + bobBot.party.partiesLeft);
    }
}
