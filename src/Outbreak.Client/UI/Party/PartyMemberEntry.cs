using System.Globalization;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Party;

/// <summary>
/// One member slot of the party window or the party strip. The name and the master mark always
/// show; the class icon, level, guild and bars only come from a member this client sees, and stay as
/// they were while it does not.
/// </summary>
public sealed class PartyMemberEntry
{
    int shownLevel = -1;

    public string name { get; private set; } = "";

    public bool master { get; private set; }

    /// <summary>The member's player object on this client; null while it is not observed.</summary>
    public Player? player { get; private set; }

    public string classIcon { get; private set; } = "";

    public string levelText { get; private set; } = "";

    public string guildText { get; private set; } = "";

    public float healthFraction { get; private set; }

    public float manaFraction { get; private set; }

    public PartyMemberAction action { get; internal set; }

    /// <summary>"Dismiss", "Leave", "Kick", or "" without a button.</summary>
    public string actionCaption => action switch
    {
        PartyMemberAction.Dismiss => PartyWindowModel.Dismiss,
        PartyMemberAction.Leave => PartyWindowModel.Leave,
        PartyMemberAction.Kick => PartyWindowModel.Kick,
        _ => "",
    };

    /// <summary>The strip's opacity for this member (the window does not fade).</summary>
    public float alpha { get; internal set; } = 1;

    internal void Update(string memberName, bool isMaster, Player? known)
    {
        if (name != memberName)
        {
            name = memberName;
            shownLevel = -1;
        }
        master = isMaster;
        player = known;
        if (known == null) return;
        classIcon = known.classIcon;
        if (known.level != shownLevel)
        {
            shownLevel = known.level;
            levelText = "Lv." + known.level.ToString(CultureInfo.InvariantCulture);
        }
        guildText = known.guild.name ?? "";
        healthFraction = known.HealthPercent();
        manaFraction = known.ManaPercent();
    }
}
