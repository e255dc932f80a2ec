/*
 * Loads the interface art once, in the constructor, and then hands out drawable regions. The panel
 * pieces are cut from the ui texture straight away, using the rectangles ReadFrames takes from
 * ui.json. Icons are cut only when Icon is first asked for a name, then kept in a dictionary.
 * Either image may be absent: its regions are then null, and callers such as UIText.TextButton and
 * UIWindow test for that before setting backgrounds.
 */
using System.Text.Json;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.TextureAtlases;
using Outbreak.Client.Assets;
using Outbreak.Client.Presentation;

namespace Outbreak.Client.UI.Framework;

/// <summary>
/// The pieces of content/art/ui.png the panels draw with (window, buttons, slot frame and tooltip,
/// stretchable ones as nine-slice regions with the insets of ui.json), and the icons of icons.png
/// by frame name ("item:Bandage", "skill:Punch"), made once each.
/// </summary>
public sealed class UISkin
{
    /// <summary>Screen pixels per icon pixel in slots.</summary>
    public const int zoom = 2;

    public const int iconSize = 16;

    /// <summary>
    /// One pixel wider than the icon on each side: at zoom 2 a slot is 36 screen pixels and its
    /// icon 32.
    /// </summary>
    public const int slotSize = 18;

    readonly Texture2D? iconTexture;
    readonly SpriteSheet? iconSheet;
    /// <summary>
    /// Holds null too, so a name with no frame is looked up in the sheet only once.
    /// </summary>
    readonly Dictionary<string, TextureRegion?> icons = new(StringComparer.Ordinal);

    public UISkin(GameAssets assets)
    {
        if (assets.Exists("ui"))
        {
            Texture2D ui = assets.Texture("ui");
            Dictionary<string, (Rectangle bounds, Thickness? slice)> frames = ReadFrames(Path.Combine(assets.artFolder, "ui.json"));
            // A frame with a slice becomes a nine-patch, whose corners keep their size when
            // stretched; a name missing from ui.json gives null instead of throwing.
            TextureRegion? Region(string name) => frames.TryGetValue(name, out var f)
                ? f.slice is { } s ? new NinePatchRegion(ui, f.bounds, s) : new TextureRegion(ui, f.bounds)
                : null;
            window = Region("window");
            button = Region("button_normal");
            buttonHover = Region("button_hover");
            buttonPressed = Region("button_pressed");
            buttonDisabled = Region("button_disabled");
            slot = Region("slot_normal");
            slotSelected = Region("slot_selected");
            tooltip = Region("tooltip");
        }
        if (assets.Exists("icons"))
        {
            iconTexture = assets.Texture("icons");
            iconSheet = assets.Sheet("icons");
        }
    }

    public TextureRegion? window { get; }
    public TextureRegion? button { get; }
    public TextureRegion? buttonHover { get; }
    public TextureRegion? buttonPressed { get; }
    public TextureRegion? buttonDisabled { get; }
    public TextureRegion? slot { get; }
    public TextureRegion? slotSelected { get; }
    public TextureRegion? tooltip { get; }

    /// <summary>The icon of the frame name, the unknown icon for a name the sheet lacks, null without icons.</summary>
    public TextureRegion? Icon(string? name)
    {
        if (name == null || iconTexture == null || iconSheet == null) return null;
        if (icons.TryGetValue(name, out TextureRegion? region)) return region;
        // The second lookup runs only when the first fails and overwrites f; if both fail, region
        // stays null from TryGetValue.
        if (iconSheet.TryGetFrame(name, out SpriteFrame f) || iconSheet.TryGetFrame("Unknown", out f))
            region = new TextureRegion(iconTexture, new Rectangle(f.x, f.y, f.w, f.h));
        icons[name] = region;
        return region;
    }

    /// <summary>
    /// Requires x, y, w and h as integers in each frame, and throws if one is missing; a repeated
    /// name keeps its last entry.
    /// </summary>
    static Dictionary<string, (Rectangle, Thickness?)> ReadFrames(string path)
    {
        Dictionary<string, (Rectangle, Thickness?)> frames = new(StringComparer.Ordinal);
        using FileStream file = File.OpenRead(path);
        using JsonDocument document = JsonDocument.Parse(file);
        foreach (JsonProperty entry in document.RootElement.GetProperty("frames").EnumerateObject())
        {
            JsonElement f = entry.Value;
            Rectangle bounds = new(f.GetProperty("x").GetInt32(), f.GetProperty("y").GetInt32(), f.GetProperty("w").GetInt32(), f.GetProperty("h").GetInt32());
            Thickness? slice = null;
            // The four numbers go in as left, top, right, bottom; an array of another length
            // leaves the frame a plain region.
            if (f.TryGetProperty("slice", out JsonElement s) && s.GetArrayLength() == 4)
                slice = new Thickness(s[0].GetInt32(), s[1].GetInt32(), s[2].GetInt32(), s[3].GetInt32());
            frames[entry.Name] = (bounds, slice);
        }
        return frames;
    }
}
