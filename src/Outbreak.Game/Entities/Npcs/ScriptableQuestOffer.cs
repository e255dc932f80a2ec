using Outbreak.Game.Definitions;

namespace Outbreak.Game.Entities;

/// <summary>One quest of an NPC's list: the quest and whether it is accepted and handed in here.</summary>
public sealed class ScriptableQuestOffer
{
    public ScriptableQuest? quest;

    public bool acceptHere = true;

    public bool completeHere = true;
}
