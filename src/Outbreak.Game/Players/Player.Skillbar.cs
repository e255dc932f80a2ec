using System.Globalization;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Settings;

namespace Outbreak.Game.Players;

/// <summary>
/// The client's skill bar kept in the client's <see cref="SettingsStore"/> (the <see cref="ClientSettings"/>
/// service of the client world) under "name_skillbar_i" for entry i. A stored entry is taken only if
/// it still names a learned skill or an item the character carries or wears; an entry with no stored
/// value gets the i-th learned skill, so a new character finds its skills on the first keys.
/// </summary>
public sealed partial class Player
{
    /// <summary>The settings key of skill bar entry <paramref name="index"/> of the character.</summary>
    public static string SkillbarKey(string characterName, int index) =>
        characterName + "_skillbar_" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Local player: fills the skill bar from the settings store.</summary>
    public void LoadSkillbar()
    {
        if (world.GetService<ClientSettings>()?.store is not { } store) return;
        Log.Info("loading skillbar for " + name);
        List<string> learned = new();
        foreach (Entities.Skill skill in skills)
            if (skill.level > 0) learned.Add(skill.name);
        for (int i = 0; i < skillbar.Length; i++)
        {
            string key = SkillbarKey(name, i);
            if (store.HasKey(key))
            {
                string reference = store.GetString(key);
                if (HasLearnedSkill(reference) || GetInventoryIndexByName(reference) != -1 || GetEquipmentIndexByName(reference) != -1)
                    skillbar[i].reference = reference;
            }
            else if (i < learned.Count)
            {
                skillbar[i].reference = learned[i];
            }
        }
    }

    /// <summary>Local player: writes every entry, free ones as "", and saves the store.</summary>
    public void SaveSkillbar()
    {
        if (world.GetService<ClientSettings>()?.store is not { } store) return;
        for (int i = 0; i < skillbar.Length; i++)
            store.SetString(SkillbarKey(name, i), skillbar[i].reference ?? "");
        store.Save();
    }
}
