using System.Globalization;
using Outbreak.Client.UI.Items;
using Outbreak.Engine.Input;
using Outbreak.Engine.Settings;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.ItemMall;

/// <summary>
/// The coin-pack panel's decisions (B, or the item mall's buy button). Coins are sold by a store
/// outside the game, which credits a purchase through the server's orders table; the buttons here
/// never credit anything. With a store address in the settings (<see cref="StoreUrlKey"/>, an http or
/// https address) each pack button opens the store for this character and pack; without one the
/// panel says so and the buttons are off.
/// </summary>
public sealed class CoinPackModel
{
    public const string StoreUrlKey = "CoinStoreUrl";

    public const string NoStoreText = "Coin packs are sold in the store, and no store is set up for this game.";

    public const string StoreText = "Coin packs are sold in the store: a pack bought there reaches your coins within a few seconds.";

    static readonly string[] captions = Captions();

    readonly Action<string> openUrl;
    string? readAddress;
    Uri? store;

    public CoinPackModel(Action<string> openUrl)
    {
        this.openUrl = openUrl;
    }

    public PanelToggle toggle { get; } = new(KeyCode.B);

    /// <summary>The pack buttons' captions, in the order of <see cref="ItemMallCoinPacks.coins"/>.</summary>
    public static IReadOnlyList<string> packCaptions => captions;

    public string message { get; private set; } = NoStoreText;

    public bool buttonsEnabled { get; private set; }

    static string[] Captions()
    {
        string[] texts = new string[ItemMallCoinPacks.coins.Count];
        for (int i = 0; i < texts.Length; i++) texts[i] = ItemMallCoinPacks.coins[i].ToString(CultureInfo.InvariantCulture) + " coins";
        return texts;
    }

    /// <summary>One frame: shown by the toggle while there is a player; the store address is read
    /// from <paramref name="settings"/>. True if shown.</summary>
    public bool Update(Player? player, SettingsStore settings, InputState input, bool textInputFocused)
    {
        if (!toggle.Update(player != null, input, textInputFocused) || player == null) return false;
        buttonsEnabled = StoreUrl(settings) != null;
        message = buttonsEnabled ? StoreText : NoStoreText;
        return true;
    }

    /// <summary>The store address of the settings when it is an absolute http or https address; else null.</summary>
    Uri? StoreUrl(SettingsStore settings)
    {
        string address = settings.GetString(StoreUrlKey);
        if (ReferenceEquals(address, readAddress)) return store;
        readAddress = address;
        store = Uri.TryCreate(address.Trim(), UriKind.Absolute, out Uri? url) &&
                (url.Scheme == Uri.UriSchemeHttps || url.Scheme == Uri.UriSchemeHttp) ? url : null;
        return store;
    }

    /// <summary>A pack button: opens the store (as last read) for the character and the pack. True if it was opened.</summary>
    public bool Buy(Player player, int pack)
    {
        if (!toggle.visible || !buttonsEnabled || pack < 0 || pack >= ItemMallCoinPacks.coins.Count || store is not { } url) return false;
        string address = url.GetLeftPart(UriPartial.Query);
        string separator = url.Query.Length > 1 ? "&" : "?";
        openUrl(address + separator + "character=" + Uri.EscapeDataString(player.name) +
                "&coins=" + ItemMallCoinPacks.coins[pack].ToString(CultureInfo.InvariantCulture));
        return true;
    }
}
