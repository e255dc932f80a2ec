namespace Outbreak.Client.UI.Npcs;

/// <summary>One quest of the NPC quest list: its description, the action button's caption and whether
/// it is usable, the index the command names in the NPC's list, and whether it accepts or hands in.</summary>
public readonly record struct NpcQuestEntry(string description, string actionText, bool actionEnabled, int commandIndex, bool accepts);
