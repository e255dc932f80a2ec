using Outbreak.Client.UI.Items;
using Outbreak.Engine.Input;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Quests;

/// <summary>
/// The quest log (Q): one entry per quest the player has taken and not yet handed in, in list order.
/// The name button reads "[-] " and the name while the entry's description shows and "[+] " and the
/// name while it is hidden (as at first); a click on it shows or hides the description, the quest's
/// tooltip with the player's progress. A quest whose definition this client does not know is left out.
/// </summary>
public sealed class QuestLogModel
{
    public const string expandPrefix = "[+] ";
    public const string hidePrefix = "[-] ";

    readonly List<QuestLogEntry> entryList = new();
    readonly List<bool> expandedAt = new();
    readonly Dictionary<string, (string expand, string hide)> captions = new(StringComparer.Ordinal);
    readonly QuestTexts texts = new();

    public PanelToggle toggle { get; } = new(KeyCode.Q);

    public IReadOnlyList<QuestLogEntry> entries => entryList;

    /// <summary>One frame: the hot key, then the entries. True if shown.</summary>
    public bool Update(Player? player, InputState input, bool textInputFocused)
    {
        entryList.Clear();
        if (!toggle.Update(player != null, input, textInputFocused) || player == null) return false;
        for (int i = 0; i < player.quests.Count; i++)
        {
            Quest quest = player.quests[i];
            if (quest.completed || !ScriptableQuest.All.TryGetValue(quest.hash, out ScriptableQuest? data)) continue;
            int position = entryList.Count;
            while (expandedAt.Count <= position) expandedAt.Add(false);
            bool expanded = expandedAt[position];
            string description = expanded ? texts.Get(player, quest.hash, ToolTipOf, data) : "";
            entryList.Add(new QuestLogEntry(Caption(data.name, expanded), expanded, description));
        }
        return true;
    }

    /// <summary>A click on the name button of entry <paramref name="position"/>: shows or hides its description.</summary>
    public void ToggleDescription(int position)
    {
        if (position < 0 || position >= entryList.Count) return;
        expandedAt[position] = !expandedAt[position];
    }

    static string ToolTipOf(Player player, ScriptableQuest quest) => player.quests[player.GetQuestIndexByName(quest.name)].ToolTip(player);

    string Caption(string name, bool expanded)
    {
        if (!captions.TryGetValue(name, out var made))
        {
            made = (expandPrefix + name, hidePrefix + name);
            captions[name] = made;
        }
        return expanded ? made.hide : made.expand;
    }
}
