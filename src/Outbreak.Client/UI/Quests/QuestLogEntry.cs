namespace Outbreak.Client.UI.Quests;

/// <summary>One open quest of the quest log: its name button's caption and, while the description is
/// shown, the quest's tooltip (else the empty text).</summary>
public readonly record struct QuestLogEntry(string nameText, bool expanded, string description);
