using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Outbreak.Client.Assets;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Logging;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// What the HUD's widgets share: frames of the art as widget images (looked up once per frame name),
/// the bar colours, and small factories for the bars and labels every panel uses.
/// </summary>
public sealed class HudArt(GameAssets assets)
{
    public static readonly Color HealthColor = new(200, 40, 40);
    public static readonly Color ManaColor = new(40, 90, 210);
    public static readonly Color ExperienceColor = new(220, 180, 40);
    public static readonly Color CastColor = new(230, 140, 30);
    public static readonly Color BuffColor = new(90, 200, 90);
    public static readonly Color BarBackground = new(20, 20, 24, 200);
    public static readonly Color PanelBackground = new(16, 18, 22, 190);

    static readonly ConditionalWeakTable<ClientContext, HudArt> perWindow = new();

    readonly Dictionary<(string sheet, string frame), TextureRegion?> regions = new();

    /// <summary>The HUD art of a window (one per context).</summary>
    public static HudArt Of(ClientContext context) => perWindow.GetValue(context, static c => new HudArt(c.assets));

    /// <summary>The frame as a widget image; null (logged once) when the art lacks it.</summary>
    public TextureRegion? Region(string sheet, string frame)
    {
        if (regions.TryGetValue((sheet, frame), out TextureRegion? region)) return region;
        region = Load(sheet, frame);
        regions[(sheet, frame)] = region;
        return region;
    }

    public TextureRegion? Region(Sprite sprite) => Region(sprite.sheet, sprite.name);

    TextureRegion? Load(string sheet, string frame)
    {
        try
        {
            if (!assets.Exists(sheet) || !assets.Sheet(sheet).TryGetFrame(frame, out SpriteFrame f))
            {
                Log.Warning($"The art has no frame '{frame}' in '{sheet}'");
                return null;
            }
            Texture2D texture = assets.Texture(sheet);
            return new TextureRegion(texture, new Rectangle(f.x, f.y, f.w, f.h));
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException or InvalidDataException)
        {
            Log.Warning($"Cannot load the frame '{frame}' of '{sheet}': {e.Message}");
            return null;
        }
    }

    public static HorizontalProgressBar Bar(Color fill, int width, int height) => new()
    {
        Width = width,
        Height = height,
        Minimum = 0,
        Maximum = 1,
        Filler = new SolidBrush(fill),
        Background = new SolidBrush(BarBackground),
    };

    public static Label Text(string text = "", Color? color = null) => new()
    {
        Text = text,
        TextColor = color ?? Color.White,
    };

    public static Color ColorOf(System.Numerics.Vector4 c) => new(c.X, c.Y, c.Z, c.W);

    /// <summary>Sets the text only when it is a different string, so an unchanged one costs nothing.</summary>
    public static void SetText(Label label, string text)
    {
        Framework.UIText.Set(label, text);
    }
}
