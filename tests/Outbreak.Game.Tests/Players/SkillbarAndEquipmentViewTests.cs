/*
 * Exercises the owner's side of a player in a test world with a server and clients: the ten skill
 * bar entries kept in a settings file, and the sprite lists kept per equipment location. The skill
 * bar tests put a ClientSettings service over a temporary file into the client's world, spawn Ann
 * and look at the bar of her replica, not of the server's player. The order matters: stored values
 * first, then the service, then the character, so that the settings are there when the replica
 * appears. The equipment test uses two clients and checks that both record the same sprites for
 * Ann.
 */
using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Engine.Settings;
using Outbreak.Game.Navigation;
using Outbreak.Game.Net;
using Outbreak.Testing;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Entities;

namespace Outbreak.Game.Tests.Players;

/// <summary>What the owning client keeps for itself: the skill bar in its settings file, and the
/// sprites each equipment location shows.</summary>
public sealed class SkillbarAndEquipmentViewTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the GUID gives every test its own
    /// folder and no saved bar leaks into the next one.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "outbreak-skillbar-" + Guid.NewGuid().ToString("N"));

    string file => Path.Combine(folder, SettingsStore.FileName);

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, and the equipment test never touches
        // the settings file.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>The key of entry i of the character Ann: her owner's copy carries her name.</summary>
    static string Key(int i) => Player.SkillbarKey("Ann", i);

    static readonly EquipmentItem hat = TestDefinitions.SharedItem(new EquipmentItem { name = "Hat", maxStack = 1, category = "Head", sprites = ["hat0", "hat1"] });
    static readonly PotionItem tonic = TestDefinitions.SharedItem(new PotionItem { name = "Tonic", maxStack = 5 });

    [Fact]
    public void The_skill_bar_keeps_what_still_exists_fills_unstored_entries_with_learned_skills_and_is_saved_on_leaving()
    {
        // Ann gets the three skills in the same way, so learnDefault alone separates the learned
        // Kick and Jab from Roll.
        CountingSkill kick = TestDefinitions.Skill(new CountingSkill { name = "Kick", learnDefault = true });
        CountingSkill roll = TestDefinitions.Skill(new CountingSkill { name = "Roll" });
        CountingSkill jab = TestDefinitions.Skill(new CountingSkill { name = "Jab", learnDefault = true });
        SettingsStore stored = new(file);
        stored.SetString(Key(0), "Forgotten Skill");
        stored.SetString(Key(2), roll.name);     // known, not learned
        stored.SetString(Key(3), tonic.name);    // carried
        stored.SetString(Key(4), hat.name);      // worn
        stored.SetString(Key(5), "Lost Item");
        stored.SetString("Bob_skillbar_6", jab.name);      // someone else's
        // The file has to be written before the client opens its own store on the same path below.
        Assert.True(stored.Save());

        using PlayerWorld w = new();
        w.harness.clients[0].world.AddService(new ClientSettings(new SettingsStore(file)));
        Player player = w.Character("Ann", configure: p =>
        {
            p.skills.Add(new Skill(kick, 0));
            p.skills.Add(new Skill(roll, 0));
            p.skills.Add(new Skill(jab, 0));
            p.inventory[7] = new ItemSlot(new Item(tonic), 2);
            p.equipment[1] = new ItemSlot(new Item(hat));
        });
        // Entry 0 comes out empty although Kick is first in line for it: a stored value that no
        // longer resolves still counts as stored, so it is blanked, not refilled. Entries 6 to 9
        // stay empty because there are only two learned skills.
        Player replica = w.Replica(player);

        // Learned in order: Kick, Jab; entry 1 has no stored value and gets the second of them.
        Assert.Equal(["", jab.name, "", tonic.name, hat.name, "", "", "", "", ""], replica.skillbar.Select(e => e.reference));

        replica.skillbar[9].reference = kick.name;
        // Losing the player is what makes the owner save its bar, so the wait has to end before
        // the file is read again.
        w.harness.server.Destroy(player.gameObject);
        w.harness.WaitUntil(() => !GameObject.IsAlive(replica.gameObject), "the owner to lose its player");

        // A fresh store reads the file, not memory. The fallback "missing" tells an entry saved as
        // empty from one never written, so blanks are shown to be saved too, over stale names such
        // as the one in entry 0.
        SettingsStore reopened = new(file);
        Assert.Equal(["", jab.name, "", tonic.name, hat.name, "", "", "", "", kick.name],
                     Enumerable.Range(0, 10).Select(i => reopened.GetString(Key(i), "missing")));
        Assert.Equal(jab.name, reopened.GetString("Bob_skillbar_6"));
    }

    [Fact]
    public void A_new_character_finds_its_learned_skills_on_the_first_entries()
    {
        CountingSkill kick = TestDefinitions.Skill(new CountingSkill { name = "Kick", learnDefault = true });
        CountingSkill roll = TestDefinitions.Skill(new CountingSkill { name = "Roll" });
        using PlayerWorld w = new();
        w.harness.clients[0].world.AddService(new ClientSettings(new SettingsStore(file)));

        Player player = w.Character("Ann", configure: p =>
        {
            p.skills.Add(new Skill(roll, 0));
            p.skills.Add(new Skill(kick, 0));
        });

        // Roll comes first in the list but is not learned, so it takes no place: Kick, the first
        // learned skill, goes to entry 0 and not to entry 1.
        Assert.Equal([kick.name, "", "", "", "", "", "", "", "", ""], w.Replica(player).skillbar.Select(e => e.reference));
        Assert.Equal(Engine.Input.KeyCode.Alpha0, w.Replica(player).skillbar[9].hotKey);
    }

    [Fact]
    public void Every_client_records_the_sprites_of_each_equipment_location_as_the_equipment_changes()
    {
        // The slots are configuration, the same for the server and the clients: a class of its own.
        using PlayerWorld w = new(clients: 2, t => t.Add(new CodeTemplate("Dresser", go =>
        {
            go.AddComponent<NetworkIdentity>();
            // The order fixes the equipment indices used below: 1 is Head, where the hat is put
            // and from where the swap takes it.
            go.AddComponent<Player>().equipmentInfo = [new("Weapon", "hand"), new("Head", "head"), new("Chest")];
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            go.AddComponent<NavMeshAgent2D>();
            go.AddComponent<NetworkNavMeshAgentRubberbanding2D>();
            go.AddComponent<NetworkProximityGridChecker>().checkMethod = CheckMethod.XY_FOR_2D;
        })));
        Player ann = w.harness.SpawnCharacter(w.harness.clients[0], "Dresser", "Ann", Vector2.Zero, p => p.equipment[1] = new ItemSlot(new Item(hat)));
        w.harness.WaitForReplica(w.harness.clients[0], ann.gameObject);
        // Bob stands 2 units away, near enough for his client to be shown Ann; the next line waits
        // for that replica.
        w.Character("Bob", new Vector2(2, 0), clientIndex: 1);
        Player seenByBob = w.harness.WaitForReplica(w.harness.clients[1], ann.gameObject).GetComponent<Player>()!;
        foreach (Player view in new[] { w.Replica(ann), seenByBob })
        {
            Assert.Equal(["hat0", "hat1"], view.locationSprites["head"]);
            // An empty slot that has a location keeps its key, with an empty list, so the lookup
            // does not throw.
            Assert.Empty(view.locationSprites["hand"]);
            Assert.Equal(2, view.locationSprites.Count);   // the chest has no location
        }

        // The inventory index comes first, then the equipment index. The request goes from Ann's
        // replica to the server, and the changed slot comes back to both clients.
        w.Replica(ann).RequestSwapInventoryEquip(0, 1);   // take the hat off into an empty slot
        w.harness.WaitUntil(() => seenByBob.locationSprites["head"].Count == 0, "the other player to see the hat go");
        Assert.Empty(w.Replica(ann).locationSprites["head"]);
    }
}
