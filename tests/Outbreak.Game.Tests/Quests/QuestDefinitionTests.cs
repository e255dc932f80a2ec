/*
 * Covers quest definitions from their YAML text to the tooltip a player reads. The loading tests
 * write a small content folder, load it into a ContentSet and inspect either the definitions or
 * the collected errors. A Quest value finds its definition by hash in the content in use, so a set
 * or the shipped content is put in use before such a value is resolved. The tooltip test builds
 * its definitions in code and compares the filled text whole, placeholder by placeholder.
 */
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Content;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Players;

namespace Outbreak.Game.Tests.Quests;

/// <summary>Quest definitions as content: the three kinds read from YAML, the catalogue's rules, and
/// the tooltips with every placeholder.</summary>
public class QuestDefinitionTests
{
    /// <summary>
    /// Three documents, one of each kind, where the second and third name the one before as
    /// predecessor. Fields left out on purpose, such as the lake's gold, show what the defaults
    /// are.
    /// </summary>
    const string Chain = """
        --- !KillQuest
        name: Walkers
        killTarget: Walker
        killAmount: 3
        rewardGold: 5
        --- !GatherQuest
        name: Rags
        predecessor: Walkers
        gatherItem: Cloth
        gatherAmount: 4
        rewardItem: Cloth
        --- !LocationQuest
        name: The Lake
        requiredLevel: 2
        predecessor: Rags
        rewardExperience: 70
        """;

    /// <summary>
    /// Supplies the Cloth item and the Walker template that the chain refers to, so an error in the
    /// loaded set comes from the quests' text.
    /// </summary>
    static TempContent Content(string quests) => new(
        ("items/materials.yaml", "--- !ScriptableItem\nname: Cloth\nmaxStack: 10\n"),
        ("templates/walker.yaml", "name: Walker\ncomponents:\n  - !Monster {}\n"),
        ("quests/chain.yaml", quests));

    [Fact]
    public void The_three_kinds_load_from_content_with_their_references_and_are_found_by_the_hash_of_their_name()
    {
        using TempContent content = Content(Chain);

        ContentSet set = new ContentLoader().Load(content.root);
        using ContentScope scope = ContentSet.Use(set);

        Assert.Empty(set.errors);
        // Nothing but the hash is set here, so reading data has to look the definition up in the
        // content put in use just above.
        KillQuest walkers = Assert.IsType<KillQuest>(new Quest { hash = "Walkers".GetStableHashCode() }.data);
        Assert.Equal(("Walker", 3, 5L), (walkers.killTarget!.name, walkers.killAmount, walkers.rewardGold));
        Quest rags = new(ScriptableQuest.All["Rags".GetStableHashCode()]);
        Assert.Equal(("Walkers", "Cloth", "Cloth"), (rags.predecessor, ((GatherQuest)rags.data).gatherItem!.name, rags.rewardItem!.name));
        Quest lake = new(Assert.IsType<LocationQuest>(ScriptableQuest.All["The Lake".GetStableHashCode()]));
        Assert.Equal(("The Lake", 2, 70L, 0L), (lake.name, lake.requiredLevel, lake.rewardExperience, lake.rewardGold));
        // A quest without a predecessor gives an empty name and not null.
        Assert.Equal("", new Quest(walkers).predecessor);
    }

    [Fact]
    public void Two_quests_of_one_name_are_an_error_in_the_quests_own_words_and_unknown_references_are_errors()
    {
        using TempContent content = Content(Chain + """

            --- !LocationQuest
            name: Rags
            --- !KillQuest
            name: Ghosts
            killTarget: Ghost
            """);

        // Bad content does not make the loader throw: the problems are collected in the set, which
        // lets one load report both the duplicate and the missing target.
        ContentSet set = new ContentLoader().Load(content.root);

        Assert.Contains(set.errors, e => e.message ==
            "Resources folder contains multiple ScriptableQuests with the name Rags. If you are using subfolders like 'Warrior/BeginnerQuest' and 'Archer/BeginnerQuest', then rename them to 'Warrior/(Warrior)BeginnerQuest' and 'Archer/(Archer)BeginnerQuest' instead.");
        // Matches part of the message alone, so its wording may change, unlike the duplicate's
        // message, which is compared in full.
        Assert.Contains(set.errors, e => e.message.Contains("Ghost", StringComparison.Ordinal));
    }

    [Fact]
    public void A_quest_value_whose_definition_is_gone_fails_with_advice()
    {
        TestContent.UseShipped();
        // Creating the value with an unknown hash succeeds; the lookup, and with it the exception,
        // comes when data is read.
        Quest unknown = new() { hash = 12345 };

        KeyNotFoundException e = Assert.Throws<KeyNotFoundException>(() => unknown.data);
        Assert.Equal("There is no ScriptableQuest with hash=12345. Make sure that all ScriptableQuests are in the Resources folder so they are loaded properly.", e.Message);
    }

    // ---- tooltips --------------------------------------------------------------------------------

    const string Common = "{NAME}|{REWARDGOLD}|{REWARDEXPERIENCE}|{REWARDITEM}|{STATUS}";

    /// <summary>Each case: the kind, the entry's progress, the cloth carried, and the tooltip of
    /// <see cref="Common"/> followed by the kind's placeholders.</summary>
    [Theory]
    [InlineData("kill", 1, 0, "Q|5|70|Medal||Walker|3|1")]
    [InlineData("kill", 3, 0, "Q|5|70|Medal|<i>Complete!</i>|Walker|3|3")]
    [InlineData("kill without target", 0, 0, "Q|5|70|Medal|||3|0")]
    [InlineData("gather", 0, 2, "Q|5|70|Medal||4|Cloth|2")]
    [InlineData("gather", 0, 9, "Q|5|70|Medal|<i>Complete!</i>|4|Cloth|4")]   // at most the amount
    [InlineData("gather without item", 0, 9, "Q|5|70|Medal||4|{GATHERITEM}|{GATHERED}")]
    [InlineData("location", 0, 0, "Q|5|70|Medal||Pending")]
    [InlineData("location", 1, 0, "Q|5|70|Medal|<i>Complete!</i>|Done")]
    public void A_tooltip_fills_in_the_common_placeholders_the_status_and_those_of_its_kind(string kind, int progress, int cloth, string expected)
    {
        TestContent.UseShipped();
        PotionItem medal = Defs.Item(new PotionItem { name = "Medal" });
        PotionItem clothItem = Defs.Item(new PotionItem { name = "Cloth", maxStack = 20 });
        using PlayerWorld w = new();
        // Each kind adds its own placeholders after the common ones, in the order the expected
        // strings list them. The two "without" kinds leave the reference null: a missing kill
        // target becomes empty text, while a missing gather item leaves its placeholders standing
        // as typed.
        ScriptableQuest quest = kind switch
        {
            "kill" => new KillQuest { killTarget = w.serverWorld.templates.Get("Monster"), killAmount = 3, toolTip = Common + "|{KILLTARGET}|{KILLAMOUNT}|{KILLED}" },
            "kill without target" => new KillQuest { killAmount = 3, toolTip = Common + "|{KILLTARGET}|{KILLAMOUNT}|{KILLED}" },
            "gather" => new GatherQuest { gatherItem = clothItem, gatherAmount = 4, toolTip = Common + "|{GATHERAMOUNT}|{GATHERITEM}|{GATHERED}" },
            "gather without item" => new GatherQuest { gatherAmount = 4, toolTip = Common + "|{GATHERAMOUNT}|{GATHERITEM}|{GATHERED}" },
            _ => new LocationQuest { toolTip = Common + "|{LOCATIONSTATUS}" },
        };
        quest.name = "Q";
        quest.rewardGold = 5;
        quest.rewardExperience = 70;
        quest.rewardItem = medal;
        // Registered after the name is set, since the hash of the name is the key it is found by.
        TestContent.Add(quest);
        Player player = w.Character("Ann", configure: p =>
        {
            // With no cloth the slot is left alone, so no stack of amount 0 is created.
            if (cloth > 0) p.inventory[0] = new ItemSlot(new Item(clothItem), cloth);
        });

        // A gather quest reads the inventory and not the entry's progress: 2 cloth of 4 shows 2,
        // and 9 shows 4 with the quest complete, though progress is 0 in both cases.
        string tip = new Quest(quest) { progress = progress }.ToolTip(player);

        // The test's items carry names of their own; the kill target is the world's "Monster" template.
        string named = expected.Replace("Walker", "Monster", StringComparison.Ordinal)
            .Replace("Medal", medal.name, StringComparison.Ordinal).Replace("|Cloth|", "|" + clothItem.name + "|", StringComparison.Ordinal);
        Assert.Equal(named, tip);
    }
}
