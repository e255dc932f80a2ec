using System.Diagnostics;
using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Items;
using Outbreak.Engine.Logging;

namespace Outbreak.Client.UI.ItemMall;

/// <summary>The item mall and its coin-pack panel, whose toggle the mall's buy button flips; a
/// purchase opens the inventory panel of the toggle given.</summary>
public static class ItemMallPanels
{
    public static IReadOnlyList<IClientPanel> Create(UIKit kit, PanelToggle inventory)
    {
        CoinPackModel packs = new(OpenInBrowser);
        ItemMallModel mall = new(inventory, packs.toggle);
        return [new UIItemMall(kit, mall), new UICoinPacks(kit, packs)];
    }

    /// <summary>Opens the address with the system's handler for web addresses.</summary>
    static void OpenInBrowser(string address)
    {
        try
        {
            Process.Start(new ProcessStartInfo(address) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"The store at {address} could not be opened: {e.Message}");
        }
    }
}
