using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Outbreak.Client.Presentation;

/// <summary>
/// The world's text labels drawn once onto a sheet (a render target) with their shadow, one pixel
/// right of and below the text in black at the text's opacity, and then drawn from there as one
/// sprite each. The sheet also holds a white block for the plain bars drawn among the labels, so a
/// frame's labels and bars come from one texture. Labels are requested during the update (the
/// sheet is drawn before the frame's own drawing begins); the layout rule is
/// <see cref="LabelSheetLayout"/>'s.
/// </summary>
public sealed class LabelCache : IDisposable
{
    const int SheetWidth = 2048;
    const int SheetHeight = 1024;

    /// <summary>Transparent room round a label's pixels, so that neighbours never touch.</summary>
    const int Padding = 1;

    /// <summary>A white block of 3 × 3 pixels at the top left; its middle pixel is <see cref="white"/>.</summary>
    static readonly Rectangle whiteBlock = new(0, 0, 3, 3);

    readonly GraphicsDevice device;
    readonly SpriteFontBase font;
    readonly SpriteBatch batch;
    readonly RenderTarget2D sheet;
    readonly Texture2D whiteTexture;
    readonly LabelSheetLayout layout = new(SheetWidth, SheetHeight, new Rectangle(0, 0, whiteBlock.Width + Padding, whiteBlock.Height + Padding));
    readonly List<LabelKey> pending = new();
    bool redrawAll = true;

    public LabelCache(GraphicsDevice device, SpriteFontBase font)
    {
        this.device = device;
        this.font = font;
        batch = new SpriteBatch(device);
        sheet = new RenderTarget2D(device, SheetWidth, SheetHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        whiteTexture = new Texture2D(device, 1, 1);
        whiteTexture.SetData([Color.White]);
    }

    public Texture2D texture => sheet;

    /// <summary>A white pixel of the sheet, for bars.</summary>
    public static Rectangle white => new(1, 1, 1, 1);

    /// <summary>Labels on the sheet now.</summary>
    public int count => layout.count;

    /// <summary>Asks for a label to be on the sheet by the frame's drawing; marks it used in <paramref name="frame"/>.</summary>
    public void Request(string text, Color color, long frame)
    {
        LabelKey key = new(text, color);
        if (layout.TryUse(key, frame, out _)) return;
        LabelImage image = Measure(text);
        switch (layout.Place(key, image, frame))
        {
            case LabelPlacement.Placed:
                pending.Add(key);
                break;
            case LabelPlacement.Repacked:
                redrawAll = true;
                pending.Clear();
                break;
        }
    }

    /// <summary>The label's image on the sheet, if it is there.</summary>
    public bool TryGet(string text, Color color, long frame, out LabelImage image) => layout.TryUse(new LabelKey(text, color), frame, out image);

    LabelImage Measure(string text)
    {
        Bounds bounds = font.TextBounds(text, Vector2.Zero);
        int left = (int)MathF.Floor(Math.Min(0, bounds.X));
        int top = (int)MathF.Floor(Math.Min(0, bounds.Y));
        Vector2 size = font.MeasureString(text);
        int right = (int)MathF.Ceiling(Math.Max(bounds.X2, size.X)) + 1;
        int bottom = (int)MathF.Ceiling(Math.Max(bounds.Y2, size.Y)) + 1;
        return new LabelImage
        {
            source = new Rectangle(0, 0, right - left + 2 * Padding, bottom - top + 2 * Padding),
            origin = new Point(Padding - left, Padding - top),
            size = size,
        };
    }

    /// <summary>Draws the requested labels onto the sheet. Call outside any batch of the frame: it
    /// switches the render target and back.</summary>
    public void DrawPending()
    {
        if (!redrawAll && pending.Count == 0) return;
        RenderTargetBinding[] previous = device.GetRenderTargets();
        device.SetRenderTarget(sheet);
        if (redrawAll) device.Clear(Color.Transparent);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
        if (redrawAll)
        {
            batch.Draw(whiteTexture, whiteBlock, Color.White);
            foreach (KeyValuePair<LabelKey, LabelImage> entry in layout.all) DrawLabel(entry.Key, entry.Value);
        }
        else
        {
            for (int i = 0; i < pending.Count; i++)
                if (layout.all.TryGetValue(pending[i], out LabelImage image)) DrawLabel(pending[i], image);
        }
        batch.End();
        device.SetRenderTargets(previous);
        pending.Clear();
        redrawAll = false;
    }

    void DrawLabel(LabelKey key, LabelImage image)
    {
        Vector2 at = new(image.source.X + image.origin.X, image.source.Y + image.origin.Y);
        font.DrawText(batch, key.text, at + new Vector2(1, 1), Color.Black * (key.color.A / 255f));
        font.DrawText(batch, key.text, at, key.color);
    }

    public void Dispose()
    {
        batch.Dispose();
        sheet.Dispose();
        whiteTexture.Dispose();
    }
}
