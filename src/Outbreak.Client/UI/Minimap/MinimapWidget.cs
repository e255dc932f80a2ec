/*
 * Renders the minimap square from the current UIMinimap state: background first, then the part of
 * the map image round the camera, then the dots on top. Image and dots use the same centre and
 * size, so they stay aligned at each zoom level.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Outbreak.Client.Presentation;

namespace Outbreak.Client.UI.Minimap;

/// <summary>Draws the minimap's square: the map image round the minimap camera and the dots.</summary>
internal sealed class MinimapWidget(UIMinimap minimap, Texture2D? mapImage, CellRange bounds, Texture2D pixel) : Widget
{
    public override void InternalRender(RenderContext context)
    {
        Rectangle area = ActualBounds;
        context.FillRectangle(area, new Color(10, 14, 20));
        float size = minimap.size;
        // Keeps the division below from a zero size; only the background is drawn then.
        if (size <= 0 || area.Width <= 0) return;
        // The square shows 2 * size world units: 160 pixels at size 20 give 4 pixels per unit.
        float pixelsPerUnit = area.Height / (2 * size);
        System.Numerics.Vector2 center = minimap.center;
        if (mapImage != null)
        {
            // Texture row 0 is the map's top row (bounds.maxY).
            Rectangle source = new(
                (int)MathF.Round(center.X - size - bounds.minX),
                (int)MathF.Round(bounds.maxY + 1 - (center.Y + size)),
                (int)MathF.Round(2 * size), (int)MathF.Round(2 * size));
            context.Draw(mapImage, area, source, Color.White);
        }
        foreach (MinimapDot dot in minimap.dots)
        {
            float x = area.X + area.Width / 2f + (dot.position.X - center.X) * pixelsPerUnit;
            // World y grows upwards and screen y downwards, hence the minus here.
            float y = area.Y + area.Height / 2f - (dot.position.Y - center.Y) * pixelsPerUnit;
            int r = dot.kind == MinimapDotKind.LocalPlayer ? 3 : 2;
            context.Draw(pixel, new Rectangle((int)x - r, (int)y - r, 2 * r, 2 * r), ColourOf(dot.kind));
        }
    }

    static Color ColourOf(MinimapDotKind kind) => kind switch
    {
        MinimapDotKind.LocalPlayer => Color.White,
        MinimapDotKind.Player => new Color(90, 160, 255),
        MinimapDotKind.Monster => new Color(230, 60, 50),
        _ => new Color(250, 210, 70),
    };
}
