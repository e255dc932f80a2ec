/*
 * Builds the minimap's widget tree and then keeps it in step with one UIMinimap. Build loads the
 * map, makes its image and hands the same UIMinimap to the MinimapWidget that draws it and to the
 * zoom buttons that resize it. Update refreshes that state from the local player, then copies
 * visibility and map name into the widgets; before Build it refreshes the state only.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.UI;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Logging;

namespace Outbreak.Client.UI.Minimap;

/// <summary>
/// The minimap at the top right: the map name, the map round the local player with dots for the
/// entities near it, and the plus and minus zoom buttons. All decisions are <see cref="UIMinimap"/>'s.
/// </summary>
public sealed class MinimapPanel : IClientPanel
{
    const int Side = 160;

    public UIMinimap minimap { get; } = new();

    VerticalStackPanel? root;
    Label? sceneLabel;
    string sceneName = "";

    public void Build(ClientContext context)
    {
        GraphicsDevice device = Myra.MyraEnvironment.GraphicsDevice;
        // Stays null when the map file can't be read or parsed; the panel is still built, with
        // dots on a plain background and the file name as its label.
        MapTiles? tiles = null;
        try
        {
            tiles = MapTiles.Load(context.session.map.file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Outbreak.Engine.Maps.TiledMapException)
        {
            Log.Warning($"The minimap shows no map: {e.Message}");
        }
        sceneName = SceneName(tiles, context.session.map.file);
        // One white pixel, stretched and tinted by the widget to draw dots of each colour.
        Texture2D pixel = new(device, 1, 1);
        pixel.SetData([Color.White]);
        // Without tiles the image is null too, so the default bounds are never used for drawing.
        MinimapWidget map = new(minimap, tiles == null ? null : MinimapImage.Create(device, tiles), tiles?.bounds ?? default, pixel)
        {
            Width = Side,
            Height = Side,
        };
        sceneLabel = new Label { HorizontalAlignment = HorizontalAlignment.Center };
        Button plus = new() { Content = new Label { Text = "+" }, Width = 28 };
        Button minus = new() { Content = new Label { Text = "-" }, Width = 28 };
        // Installed once: the buttons only change the minimap camera's size.
        plus.Click += (_, _) => minimap.Plus();
        minus.Click += (_, _) => minimap.Minus();
        HorizontalStackPanel buttons = new() { Spacing = 4, HorizontalAlignment = HorizontalAlignment.Right };
        buttons.Widgets.Add(plus);
        buttons.Widgets.Add(minus);
        root = new VerticalStackPanel
        {
            HorizontalAlignment = HorizontalAlignment.Right,
            VerticalAlignment = VerticalAlignment.Top,
            Spacing = 2,
            Margin = new Myra.Graphics2D.Thickness(0, 8, 8, 0),
            Visible = false,
        };
        root.Widgets.Add(sceneLabel);
        root.Widgets.Add(map);
        root.Widgets.Add(buttons);
        context.desktop.Widgets.Add(root);
    }

    /// <summary>The map's "title" property, else its file name.</summary>
    public static string SceneName(MapTiles? tiles, string file)
    {
        // A missing or empty title counts as none: "maps/town.tmx" then gives "town".
        string title = tiles?.map.properties.GetString("title") ?? "";
        return title.Length > 0 ? title : Path.GetFileNameWithoutExtension(file);
    }

    public void Update(ClientContext context)
    {
        // Must run first, as the lines below read the visibility and text it sets.
        minimap.Update(context.session.localPlayer, sceneName);
        if (root == null || sceneLabel == null) return;
        root.Visible = minimap.visible;
        if (!ReferenceEquals(sceneLabel.Text, minimap.sceneText)) sceneLabel.Text = minimap.sceneText;
    }
}
