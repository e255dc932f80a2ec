using Outbreak.Client.UI.Framework;

namespace Outbreak.Client.UI.Guild;

/// <summary>The guild window and the guild invitation dialog, on the shared widgets.</summary>
public static class GuildPanels
{
    public static IReadOnlyList<IClientPanel> Create(UIKit kit, out UIGuild window)
    {
        window = new UIGuild(kit);
        return [window, new UIGuildInvite(kit)];
    }
}
