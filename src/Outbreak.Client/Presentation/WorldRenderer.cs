/*
 * Draws the map's tiles, entities, effects, labels and damage popups in two calls per frame.
 * Update must run before Draw: it moves the camera, uses the moved view to choose and prepare what
 * is near it, and renders label images while no sprite batch is open. Draw then reads what Update
 * left behind, chiefly the sorted drawList, the effects list and the frame number, and paints from
 * the tiles up to the slanted popups. Each entity's view outlives the frame, keeping its animation
 * time and measured texts, until an update no longer meets that entity alive, active and unhidden.
 */
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Outbreak.Client.Assets;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Net;
using Outbreak.Game.Players;
using Vector2 = System.Numerics.Vector2;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Draws the client world under the panels: the map's tile layers, the entities and the lobby's
/// character previews as animated sprites with their equipment, labels, popups and effects. It also
/// keeps <see cref="ClientContext.camera"/> on the local player (or the lobby).
/// <see cref="Draw"/> begins and ends the sprite batch itself (point sampling, alpha blending).
/// Sprites come from one <see cref="SpriteAtlas"/> and labels and bars from one <see cref="LabelCache"/>
/// sheet, so a frame is a handful of texture changes. Steady-state frames allocate nothing: views,
/// texts and lists are kept and reused.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    /// <summary>World units round the view where entities are still prepared (their sprites reach out).</summary>
    const float CullMargin = 2;

    /// <summary>
    /// Screen pixels between the head, the health bar and the labels; it is not multiplied by the
    /// zoom.
    /// </summary>
    const float LabelGap = 2;

    /// <summary>Quest markers are drawn this many times the size of the name labels.</summary>
    const int MarkerScale = 2;

    /// <summary>
    /// The sequence is passed along because List.Sort is not stable: entities with the same sorting
    /// order could otherwise swap places from frame to frame and flicker.
    /// </summary>
    static readonly Comparison<EntityView> backToFront = static (a, b) =>
        DepthOrder.Compare(a.sortingOrder, a.sequence, b.sortingOrder, b.sequence);

    readonly GraphicsDevice device;
    readonly GameAssets assets;
    readonly CharacterLooks looks;
    readonly EquipmentOverlays overlays;
    /// <summary>
    /// Null when the map could not be loaded; DrawTiles then returns at once.
    /// </summary>
    readonly MapTiles? mapTiles;
    /// <summary>
    /// Indexed like the map's tilesets, so a TileSource's tileset number finds its image. A null
    /// slot is a tileset without an image, and its tiles are skipped.
    /// </summary>
    readonly Texture2D?[] tilesetTextures = [];
    /// <summary>
    /// One white pixel, stretched and tinted to draw health bars when there is no label sheet to
    /// take white from.
    /// </summary>
    readonly Texture2D pixel;
    readonly SpriteSheet? effectsSheet;
    readonly Texture2D? effectsTexture;
    readonly SpriteFontBase? font;
    /// <summary>
    /// Exists only when a font was found, so a non-null value here also means that font is set.
    /// </summary>
    readonly LabelCache? labels;
    readonly SpriteAtlas atlas;
    readonly DamagePopups popups = new();
    /// <summary>
    /// Keyed by object identity, one view for each entity met in the current world; ForgetGone
    /// removes the rest.
    /// </summary>
    readonly Dictionary<GameObject, EntityView> views = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The entities to draw this frame, back to front. Refilled by each Update and only read by
    /// Draw.
    /// </summary>
    readonly List<EntityView> drawList = new();
    /// <summary>
    /// Scratch list for ForgetGone, kept as a field to avoid an allocation per frame; empty between
    /// uses.
    /// </summary>
    readonly List<GameObject> stale = new();
    readonly List<(GameObject go, string frame, Vector2 at)> effects = new();
    /// <summary>
    /// Where each projectile was when last gathered, from which its heading is worked out once it
    /// has no living target.
    /// </summary>
    readonly Dictionary<GameObject, Vector2> lastPositions = new(ReferenceEqualityComparer.Instance);

    World? world;
    /// <summary>
    /// Number of the current update. Views are stamped with it to tell which were met, and the
    /// label sheet is given it with each request and lookup.
    /// </summary>
    long frame;
    /// <summary>
    /// Source of the views' sequence numbers. It keeps counting across worlds, so a later view has
    /// a higher number.
    /// </summary>
    long viewsMade;
    double backdropTime;
    /// <summary>
    /// True once the camera sits on a real goal. While false, the next goal is jumped to instead of
    /// glided to.
    /// </summary>
    bool cameraPlaced;

    public WorldRenderer(ClientContext context, GraphicsDevice device)
    {
        this.device = device;
        assets = context.assets;
        looks = CharacterLooks.Load(assets.artFolder);
        overlays = EquipmentOverlays.Load(assets.artFolder);
        pixel = new Texture2D(device, 1, 1);
        pixel.SetData([Color.White]);
        atlas = new SpriteAtlas(device);
        // A missing or broken map must not stop the client. If MapTiles.Load fails, mapTiles stays
        // null; if reading a tileset image fails, the array slots not yet filled stay null and
        // their tiles are skipped.
        try
        {
            mapTiles = MapTiles.Load(context.session.map.file);
            tilesetTextures = new Texture2D?[mapTiles.map.tilesets.Count];
            for (int i = 0; i < tilesetTextures.Length; i++) tilesetTextures[i] = LoadTileset(mapTiles.map.tilesets[i].imagePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Outbreak.Engine.Maps.TiledMapException)
        {
            Log.Warning($"The world renderer draws no map: {e.Message}");
        }
        if (assets.Exists("effects"))
        {
            effectsSheet = assets.Sheet("effects");
            effectsTexture = assets.Texture("effects");
        }
        font = DefaultFont();
        if (font != null) labels = new LabelCache(device, font);
    }

    /// <summary>Popups currently shown, oldest first (for the panels and tests).</summary>
    public IReadOnlyList<DamagePopup> damagePopups => popups.active;

    Texture2D? LoadTileset(string? path)
    {
        // A null result is allowed: the tiles of this tileset are then left out while the other
        // tilesets still draw.
        if (path == null || !File.Exists(path)) return null;
        using FileStream stream = File.OpenRead(path);
        return Texture2D.FromStream(device, stream);
    }

    static SpriteFontBase? DefaultFont()
    {
        // The stylesheet may be unavailable, in which case the renderer goes on without text;
        // health bars do not need the font.
        try
        {
            return Myra.DefaultAssets.DefaultStylesheet.LabelStyle.Font;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
        {
            Log.Warning($"The world renderer draws no labels: no font ({e.Message})");
            return null;
        }
    }

    /// <summary>After the client world stepped: moves the camera, advances animations and draws the
    /// frame's new labels onto the label sheet (which switches the render target: call it outside any drawing).</summary>
    public void Update(ClientContext context)
    {
        ClientSession session = context.session;
        // Compared by reference, so a reconnect that builds another world drops all state tied to
        // the old objects before anything below uses it.
        if (!ReferenceEquals(world, session.world)) OnNewWorld(session.world);
        frame++;
        // A negative time step counts as 0, so animations, popups and the camera do not run
        // backwards.
        float dt = Math.Max(context.deltaTime, 0);
        MoveCamera(context, dt);
        popups.Update(dt);
        // Must follow MoveCamera, because culling uses the rectangle the camera shows now, and
        // precede RequestLabels, which reads the drawList filled here.
        GatherEntities(context.camera, dt);
        selectedPreview = SelectedPreview(session);
        RequestLabels();
    }

    /// <summary>The lobby preview of the selected character, whose name is drawn in bold; null for none.</summary>
    GameObject? selectedPreview;

    static GameObject? SelectedPreview(ClientSession session)
    {
        NetworkManagerMMO manager = session.manager;
        // A negative selection means that no character is chosen.
        if (session.state != NetworkState.Lobby || manager.selection < 0) return null;
        IReadOnlyList<GameObject> previews = manager.characterPreviews;
        for (int i = 0; i < previews.Count; i++)
            if (UI.Lobby.SelectableCharacter.IndexOf(manager, previews[i]) == manager.selection) return previews[i];
        return null;
    }

    /// <summary>Puts this frame's name and guild labels on the label sheet before the drawing begins.</summary>
    void RequestLabels()
    {
        if (labels == null) return;
        for (int i = 0; i < drawList.Count; i++)
        {
            EntityView view = drawList[i];
            if (ShowsGuildLabel(view)) labels.Request(view.guildLabel, Color.White, frame);
            if (view.measuredName.Length > 0) labels.Request(view.measuredName, view.nameColor, frame);
            if (view.questMarker.Length > 0) labels.Request(view.questMarker, view.markerColor, frame);
        }
        // Damage popups too: their few distinct texts are then sprites like the names.
        IReadOnlyList<DamagePopup> active = popups.active;
        // The colour must be the one DrawPopup looks up, so both take it from PopupColor.
        for (int i = 0; i < active.Count; i++) labels.Request(active[i].text.text, PopupColor(active[i].damageType), frame);
        // Renders the newly requested texts onto the sheet. This changes the render target, which
        // is why it happens in Update and not between Draw's Begin and End.
        labels.DrawPending();
    }

    /// <summary>
    /// Needs both a built label and a player whose guild name is not empty at this moment.
    /// RequestLabels and DrawLabels share this test, so the labels requested are the ones drawn.
    /// </summary>
    static bool ShowsGuildLabel(EntityView view) =>
        view.guildLabel.Length > 0 && view.player != null && view.player.guild.name is { Length: > 0 };

    /// <summary>
    /// Empties everything that refers to objects of the previous world and makes the camera jump to
    /// its first goal in the new one.
    /// </summary>
    void OnNewWorld(World next)
    {
        world = next;
        views.Clear();
        lastPositions.Clear();
        popups.Clear();
        drawList.Clear();
        effects.Clear();
        cameraPlaced = false;
    }

    /// <summary>
    /// Refreshes the screen size and zoom first, since following and culling depend on them. The
    /// goal is then the local player, else the lobby's camera location, else a moving backdrop over
    /// the map.
    /// </summary>
    void MoveCamera(ClientContext context, float dt)
    {
        ViewCamera camera = context.camera;
        Viewport viewport = device.Viewport;
        camera.screenWidth = viewport.Width;
        camera.screenHeight = viewport.Height;
        camera.zoom = CameraRules.ZoomFor(viewport.Height);
        camera.pixelsToUnits = CameraRules.PixelsToUnits;

        ClientSession session = context.session;
        Vector2 goal;
        if (session.localPlayer is { } player && GameObject.IsAlive(player.gameObject)) goal = player.gameObject.position;
        else if (session.state == NetworkState.Lobby) goal = session.manager.selectionCameraLocation;
        else
        {
            backdropTime += dt;
            camera.center = CameraRules.Backdrop(BackdropCenter(session), backdropTime);
            // Leaving the backdrop should cut straight to the player or lobby, so the next goal
            // counts as the first one.
            cameraPlaced = false;
            return;
        }
        // The first goal is taken over directly; later ones are approached through
        // CameraRules.Follow, which gets the time step and zoom.
        camera.center = cameraPlaced ? CameraRules.Follow(camera.center, goal, dt, camera.zoom) : goal;
        cameraPlaced = true;
    }

    /// <summary>
    /// The first start position, or the middle of the grid when the map has none: an origin of
    /// (-10, -5) with a 20 × 10 grid gives (0, 0).
    /// </summary>
    static Vector2 BackdropCenter(ClientSession session)
    {
        var starts = session.map.startPositions;
        if (starts.Count > 0) return starts[0].position;
        return session.map.gridOrigin + new Vector2(session.map.gridWidth, session.map.gridHeight) * 0.5f;
    }

    /// <summary>
    /// Rebuilds drawList and effects from the world's objects. An object with an Entity component
    /// becomes a view; any other object in view is tried as a skill effect or click marker.
    /// </summary>
    void GatherEntities(ViewCamera camera, float dt)
    {
        drawList.Clear();
        effects.Clear();
        if (world == null) return;
        (Vector2 min, Vector2 size) = camera.VisibleWorld();
        // The margin keeps sprites whose feet are just outside the view but whose bodies reach
        // into it. A view from x = 0 to 10 accepts positions from -2 to 12, both included.
        Vector2 lo = min - new Vector2(CullMargin);
        Vector2 hi = min + size + new Vector2(CullMargin);
        IReadOnlyList<GameObject> objects = world.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            GameObject go = objects[i];
            if (!GameObject.IsAlive(go) || !go.activeInHierarchy) continue;
            Vector2 p = go.position;
            bool inView = p.X >= lo.X && p.Y >= lo.Y && p.X <= hi.X && p.Y <= hi.Y;
            Entity? entity = go.GetComponent<Entity>();
            if (entity != null)
            {
                // Skipped before the view is stamped, so ForgetGone drops a hidden entity's view
                // in this same update; when it shows again it starts with a new view and animation
                // time 0.
                if (entity.IsHidden()) continue;
                EntityView view = ViewOf(entity);
                // Stamped before the view test, so an entity that walks off screen keeps its view
                // and continues its animation from the same time when it returns.
                view.seenFrame = frame;
                // Done for entities off screen too, so that popups.Watch sees them in every update
                // and not only while they are in view.
                popups.Watch(entity);
                view.onScreen = inView;
                if (!inView) continue;
                Prepare(view, dt);
                drawList.Add(view);
                continue;
            }
            if (!inView) continue;
            GatherEffect(go, p, dt);
        }
        if (drawList.Count > 1) drawList.Sort(backToFront);
        ForgetGone();
    }

    /// <summary>
    /// Finds the entity's view or makes one. Without a sheet in the assets, the view has a null
    /// sheet and texture: DrawEntity skips it, but its labels and health bar still appear.
    /// </summary>
    EntityView ViewOf(Entity entity)
    {
        if (views.TryGetValue(entity.gameObject, out EntityView? view)) return view;
        string? sheetName = looks.SheetFor(EntityView.TemplateOf(entity));
        SpriteSheet? sheet = null;
        Texture2D? texture = null;
        if (sheetName != null && assets.Exists(sheetName))
        {
            sheet = assets.Sheet(sheetName);
            texture = assets.Texture(sheetName);
        }
        view = new EntityView(entity, sheetName, sheet, texture) { sequence = ++viewsMade };
        views[entity.gameObject] = view;
        return view;
    }

    /// <summary>
    /// Computes all that Draw needs for one entity. Texts are measured again only when they change,
    /// because measuring every label in every frame would be wasted work.
    /// </summary>
    void Prepare(EntityView view, float dt)
    {
        Entity entity = view.entity;
        CharacterPose pose = CharacterPose.Of(view.parameters, entity.state, entity.lookDirection, view.animationTime);
        // A new motion starts from its first frame: the time goes back to 0 and the pose is taken
        // again, since the first one used the old motion's time.
        if (pose.motion != view.motion)
        {
            view.motion = pose.motion;
            view.animationTime = 0;
            pose = CharacterPose.Of(view.parameters, entity.state, entity.lookDirection, 0);
        }
        // Added after the pose is chosen, so a new motion's frame at time 0 is shown before it
        // advances.
        view.animationTime += dt;
        view.pose = pose;
        view.sortingOrder = SpritePlacement.SortingOrder(entity);
        view.drawnAt = SpritePlacement.DrawnAt(entity);
        if (view.player != null)
        {
            overlays.Collect(view.player, view.overlays);
            string guildName = view.player.guild.name ?? "";
            // The reference test is the cheap common case; the text is compared only when the
            // string object differs.
            if (!ReferenceEquals(guildName, view.guildSource) && guildName != view.guildSource)
            {
                view.guildLabel = EntityLabels.GuildLabel(view.player, guildName);
                view.guildSize = font?.MeasureString(view.guildLabel) ?? default;
            }
            // Stored even when the text was equal, so that the next frame passes the quick
            // reference test.
            view.guildSource = guildName;
        }
        string name = EntityLabels.NameLabel(entity);
        // Compares references only: the same string object is not measured again, while another
        // object with equal text would be.
        if (!ReferenceEquals(name, view.measuredName))
        {
            view.measuredName = name;
            view.nameSize = font?.MeasureString(name) ?? default;
        }
        System.Numerics.Vector4 c = EntityLabels.NameColor(entity);
        view.nameColor = new Color(c.X, c.Y, c.Z, c.W);
        string marker = EntityLabels.QuestMarker(entity);
        if (marker != view.questMarker)
        {
            view.questMarker = marker;
            // Stored at drawn size, because DrawLabel expects a size that already includes the
            // scale.
            view.markerSize = (font?.MeasureString(marker) ?? default) * MarkerScale;
            System.Numerics.Vector4 m = EntityLabels.QuestMarkerColor(marker);
            view.markerColor = new Color(m.X, m.Y, m.Z, m.W);
        }
    }

    /// <summary>
    /// Records at most one effect per object, since the first matching component wins. The caller
    /// has already made sure that the world is not null.
    /// </summary>
    void GatherEffect(GameObject go, Vector2 p, float dt)
    {
        float t = (float)(world!.time);
        if (go.GetComponent<ClickIndicator>() is { } click)
        {
            // Frames are chosen by world time and not by the effect's age, so effects of one kind
            // animate in step.
            effects.Add((go, EffectFrames.At(click.onTarget ? EffectFrames.clickAttack : EffectFrames.click, t), p));
            return;
        }
        if (go.GetComponent<ProjectileSkillEffect>() is { } projectile)
        {
            Vector2 direction = Vector2.Zero;
            // Points at the living target, else along the last movement: from (4, 3) to (5, 3)
            // gives (1, 0). With neither known, the direction stays zero.
            if (projectile.target is { } target && GameObject.IsAlive(target.gameObject)) direction = target.gameObject.position - p;
            else if (lastPositions.TryGetValue(go, out Vector2 last)) direction = p - last;
            lastPositions[go] = p;
            effects.Add((go, EffectFrames.Arrow(direction), p));
            return;
        }
        if (go.GetComponent<BuffSkillEffect>() is { } buff)
        {
            effects.Add((go, EffectFrames.At(EffectFrames.buff, t), EffectAt(buff, p)));
            return;
        }
        if (go.GetComponent<OneTimeTargetSkillEffect>() is { } heal)
            effects.Add((go, EffectFrames.At(EffectFrames.heal, t), EffectAt(heal, p)));
    }

    /// <summary>
    /// The effect is shown on its target while that lives, else at its own position.
    /// </summary>
    static Vector2 EffectAt(SkillEffect effect, Vector2 own) =>
        effect.target is { } target && GameObject.IsAlive(target.gameObject) ? target.gameObject.position : own;

    void ForgetGone()
    {
        // Keys are collected first and removed afterwards, so the dictionary does not change while
        // it is being enumerated.
        foreach (KeyValuePair<GameObject, EntityView> entry in views)
            if (entry.Value.seenFrame != frame) stale.Add(entry.Key);
        for (int i = 0; i < stale.Count; i++) views.Remove(stale[i]);
        stale.Clear();
        if (lastPositions.Count == 0) return;
        // Projectiles are judged by whether they are alive, not by the frame stamp, so one that
        // leaves the view keeps its last position.
        foreach (KeyValuePair<GameObject, Vector2> entry in lastPositions)
            if (!GameObject.IsAlive(entry.Key)) stale.Add(entry.Key);
        for (int i = 0; i < stale.Count; i++) lastPositions.Remove(stale[i]);
        stale.Clear();
    }

    // ---- drawing ------------------------------------------------------------------------------

    public void Draw(SpriteBatch batch, ClientContext context)
    {
        ViewCamera camera = context.camera;
        // Deferred mode paints in call order, which makes the sequence of calls below the
        // layering.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp);
        DrawTiles(batch, camera);
        for (int i = 0; i < drawList.Count; i++) DrawEntity(batch, camera, drawList[i]);
        DrawEffects(batch, camera);
        // A second pass over the same list, so no entity's sprite can cover another one's name or
        // health bar.
        for (int i = 0; i < drawList.Count; i++) DrawLabels(batch, camera, drawList[i]);
        DrawPopups(batch, camera, italic: false);
        batch.End();
        // Comes after End because each slanted popup opens a batch with its own transform; these
        // popups therefore lie over everything else.
        DrawItalicPopups(batch, camera);
    }

    void DrawTiles(SpriteBatch batch, ViewCamera camera)
    {
        if (mapTiles == null) return;
        CellRange visible = TileCulling.Visible(camera, mapTiles.bounds);
        if (visible.isEmpty) return;
        // Screen pixels per tileset pixel, so that one tile width fills one world unit: zoom 3
        // with 16 pixels per unit gives 3 for 16-pixel tiles and 1.5 for 32-pixel tiles.
        float scale = camera.zoom * camera.pixelsToUnits / mapTiles.tileWidth;
        IReadOnlyList<TileSource> sources = mapTiles.sources;
        for (int l = 0; l < mapTiles.layers.Count; l++)
        {
            TileLayerCells layer = mapTiles.layers[l];
            // Multiplying scales all four channels, as the premultiplied AlphaBlend state expects.
            Color tint = Color.White * layer.opacity;
            XnaVector2 offset = new(layer.pixelOffset.X * scale, layer.pixelOffset.Y * scale);
            for (int cy = visible.minY; cy <= visible.maxY; cy++)
                for (int cx = visible.minX; cx <= visible.maxX; cx++)
                {
                    int index = mapTiles.SourceAt(l, cx, cy);
                    if (index < 0) continue;
                    TileSource source = sources[index];
                    Texture2D? texture = tilesetTextures[source.tileset];
                    if (texture == null) continue;
                    // A tile stands on its cell's lower-left corner and may reach above the cell.
                    Vector2 corner = camera.WorldToScreen(new Vector2(cx, cy));
                    // Screen y points down, so the tile's height is subtracted to reach its top: a
                    // tile 32 pixels high at scale 3 starts 96 pixels above the corner. Rounding
                    // keeps it on whole screen pixels.
                    XnaVector2 at = new(MathF.Round(corner.X + offset.X), MathF.Round(corner.Y - source.h * scale + offset.Y));
                    SpriteEffects flip = (source.flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None) |
                                         (source.flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
                    batch.Draw(texture, at, new Rectangle(source.x, source.y, source.w, source.h), tint, 0, XnaVector2.Zero, scale, flip, 0);
                }
        }
    }

    void DrawEntity(SpriteBatch batch, ViewCamera camera, EntityView view)
    {
        if (view.sheet == null || view.texture == null) return;
        // The body's frame decides for the whole figure: without it, equipment and the stun effect
        // are not drawn either.
        if (!view.sheet.TryGetFrame(view.pose.frame, out SpriteFrame body)) return;
        Vector2 feet = camera.WorldToScreen(view.drawnAt);
        int zoom = camera.zoom;
        Color tint = view.pose.lying ? Color.White * CharacterPose.DeadAlpha : Color.White;
        DrawFrame(batch, view.texture, body, feet, zoom, tint, view.pose.lying);
        for (int i = 0; i < view.overlays.Count; i++)
        {
            OverlaySheet overlay = view.overlays[i];
            if (!assets.Exists(overlay.sheet)) continue;
            SpriteSheet sheet = assets.Sheet(overlay.sheet);
            // The overlay shows its frame named like the body's, or nothing.
            if (!sheet.TryGetFrame(view.pose.frame, out SpriteFrame piece)) continue;
            DrawFrame(batch, assets.Texture(overlay.sheet), piece, feet, zoom, tint, view.pose.lying);
        }
        if (view.pose.stunned && effectsSheet != null && effectsTexture != null &&
            effectsSheet.TryGetFrame(EffectFrames.At(EffectFrames.stun, (float)world!.time), out SpriteFrame stun))
        {
            // The anchor is the distance from the frame's top to the feet, so going up by it lands
            // on the top of the body frame.
            Vector2 head = feet - new Vector2(0, body.anchorY * zoom);
            DrawFrame(batch, effectsTexture, stun, head, zoom, Color.White, false);
        }
    }

    /// <summary>Draws a frame of a sheet's texture, from the sprite atlas when the texture is there.</summary>
    void DrawFrame(SpriteBatch batch, Texture2D sheetTexture, SpriteFrame frame, Vector2 feet, int zoom, Color tint, bool lying)
    {
        // The frame's rectangle is relative to its own sheet; the offset moves it to where that
        // sheet lies in the texture Find returned.
        Texture2D texture = atlas.Find(sheetTexture, out Point offset);
        Rectangle source = new(frame.x + offset.X, frame.y + offset.Y, frame.w, frame.h);
        if (!lying)
        {
            XnaVector2 at = new(MathF.Round(feet.X - frame.anchorX * zoom), MathF.Round(feet.Y - frame.anchorY * zoom));
            batch.Draw(texture, at, source, tint, 0, XnaVector2.Zero, zoom, SpriteEffects.None, 0);
            return;
        }
        // Lying on the side: turned a quarter round its centre, which rests half a width above the feet.
        XnaVector2 centre = new(MathF.Round(feet.X), MathF.Round(feet.Y - frame.w * 0.5f * zoom));
        // After the quarter turn the frame's width is its height on screen, so half the width
        // above the feet puts the lower edge on the ground. A 16 × 24 frame at zoom 3 covers 72 ×
        // 48 pixels, with its centre 24 above the feet.
        batch.Draw(texture, centre, source, tint, MathHelper.PiOver2, new XnaVector2(frame.w * 0.5f, frame.h * 0.5f), zoom, SpriteEffects.None, 0);
    }

    void DrawEffects(SpriteBatch batch, ViewCamera camera)
    {
        if (effectsSheet == null || effectsTexture == null) return;
        for (int i = 0; i < effects.Count; i++)
        {
            (_, string name, Vector2 at) = effects[i];
            if (effectsSheet.TryGetFrame(name, out SpriteFrame f))
                DrawFrame(batch, effectsTexture, f, camera.WorldToScreen(at), camera.zoom, Color.White, false);
        }
    }

    /// <summary>
    /// Stacks upward from the head: health bar, guild, name, quest marker. Here y is the bottom
    /// edge of the next item, and an absent item takes no room.
    /// </summary>
    void DrawLabels(SpriteBatch batch, ViewCamera camera, EntityView view)
    {
        Entity entity = view.entity;
        Vector2 feet = camera.WorldToScreen(view.drawnAt);
        // Without a body frame, the head is assumed to be 24 sprite pixels above the feet, which
        // is 72 screen pixels at zoom 3.
        float headHeight = view.sheet != null && view.sheet.TryGetFrame(view.pose.frame, out SpriteFrame body) ? body.anchorY : 24;
        float y = feet.Y - headHeight * camera.zoom - LabelGap;
        if (EntityLabels.ShowsHealthBar(entity))
        {
            int width = 12 * camera.zoom;
            int height = Math.Max(camera.zoom, 2);
            Rectangle back = new((int)(feet.X - width / 2f), (int)(y - height), width, height);
            // From the label sheet when there is one: bars and labels then come from one texture.
            Texture2D bar = labels?.texture ?? pixel;
            Rectangle white = labels != null ? LabelCache.white : new Rectangle(0, 0, 1, 1);
            batch.Draw(bar, back, white, Color.Black * 0.7f);
            // The filled part, kept within 0 and 1; a maximum of 0 gives an empty bar instead of a
            // division by zero. With 25 of 100 health at zoom 3, 9 of the 36 pixels are red.
            float share = entity.healthMax > 0 ? Math.Clamp((float)entity.health / entity.healthMax, 0, 1) : 0;
            batch.Draw(bar, new Rectangle(back.X, back.Y, (int)(width * share), height), white, new Color(200, 40, 40));
            y -= height + LabelGap;
        }
        if (font == null) return;
        if (ShowsGuildLabel(view)) y = DrawLabel(batch, view.guildLabel, view.guildSize, feet.X, y, Color.White);
        string name = view.measuredName;
        if (name.Length > 0)
        {
            float above = DrawLabel(batch, name, view.nameSize, feet.X, y, view.nameColor);
            // Bold for the selected preview: the same label again one pixel to the right.
            if (ReferenceEquals(view.gameObject, selectedPreview)) DrawLabel(batch, name, view.nameSize, feet.X + 1, y, view.nameColor);
            y = above;
        }
        if (view.questMarker.Length > 0) DrawLabel(batch, view.questMarker, view.markerSize, feet.X, y, view.markerColor, MarkerScale);
    }

    /// <summary>A label centred on x with its bottom at y, from the label sheet (or drawn as text when
    /// the sheet has no room for it), <paramref name="scale"/> times its drawn size (which
    /// <paramref name="size"/> already is); returns the y above it.</summary>
    float DrawLabel(SpriteBatch batch, string text, XnaVector2 size, float x, float bottom, Color color, int scale = 1)
    {
        if (labels == null || !labels.TryGet(text, color, frame, out LabelImage image)) return DrawCentred(batch, text, size, x, bottom, color);
        // The image's origin is where the text begins inside it, so it is subtracted, scaled, to
        // put the text itself at the wanted place.
        XnaVector2 at = new(MathF.Round(x - size.X / 2) - image.origin.X * scale, MathF.Round(bottom - size.Y) - image.origin.Y * scale);
        // Drawn in white because the colour is already part of the image, having been given with
        // the request.
        batch.Draw(labels.texture, at, image.source, Color.White, 0, XnaVector2.Zero, scale, SpriteEffects.None, 0);
        return bottom - size.Y;
    }

    /// <summary>Draws a line of text centred on x with its bottom at y; returns the y above it.</summary>
    float DrawCentred(SpriteBatch batch, string text, float x, float bottom, Color color) =>
        DrawCentred(batch, text, font!.MeasureString(text), x, bottom, color);

    float DrawCentred(SpriteBatch batch, string text, XnaVector2 size, float x, float bottom, Color color)
    {
        XnaVector2 at = new(MathF.Round(x - size.X / 2), MathF.Round(bottom - size.Y));
        // A shadow one pixel down and to the right, drawn first so that the text covers it; it
        // takes the text's alpha so both fade together.
        font!.DrawText(batch, text, at + new XnaVector2(1, 1), Color.Black * (color.A / 255f));
        font.DrawText(batch, text, at, color);
        return bottom - size.Y;
    }

    void DrawPopups(SpriteBatch batch, ViewCamera camera, bool italic)
    {
        if (font == null) return;
        IReadOnlyList<DamagePopup> active = popups.active;
        for (int i = 0; i < active.Count; i++)
        {
            DamagePopup popup = active[i];
            // Draw asks for upright popups only; the slanted ones cannot share its batch and are
            // left to DrawItalicPopups.
            if (popup.text.italic != italic) continue;
            Vector2 at = camera.WorldToScreen(popup.position);
            DrawPopup(batch, popup, at);
        }
    }

    /// <summary>A popup centred on its point, faded by its alpha: from the label sheet, or as text when
    /// the sheet has no room.</summary>
    void DrawPopup(SpriteBatch batch, DamagePopup popup, Vector2 at)
    {
        Color color = PopupColor(popup.damageType);
        float alpha = Math.Clamp(popup.alpha, 0, 1);
        if (labels != null && labels.TryGet(popup.text.text, color, frame, out LabelImage image))
        {
            // Centred across the point, with the bottom edge on it: an image 20 pixels wide at x =
            // 100 has its text start at 90.
            XnaVector2 corner = new(MathF.Round(at.X - image.size.X / 2) - image.origin.X, MathF.Round(at.Y - image.size.Y) - image.origin.Y);
            batch.Draw(labels.texture, corner, image.source, Color.White * alpha);
            return;
        }
        DrawCentred(batch, popup.text.text, at.X, at.Y, color * alpha);
    }

    /// <summary>Italic popups (a block) are drawn slanted: one batch per popup, sheared round its point.</summary>
    void DrawItalicPopups(SpriteBatch batch, ViewCamera camera)
    {
        if (font == null) return;
        IReadOnlyList<DamagePopup> active = popups.active;
        for (int i = 0; i < active.Count; i++)
        {
            DamagePopup popup = active[i];
            if (!popup.text.italic) continue;
            Vector2 at = camera.WorldToScreen(popup.position);
            Matrix shear = Matrix.Identity;
            // Moves each point sideways by a quarter of its height above the popup's point,
            // leaning the top to the right: 8 pixels up shifts 2 pixels right.
            shear.M21 = -0.25f;
            // Moves the popup's point to the origin, shears, and moves it back. Sheared round the
            // screen's corner instead, a popup would shift sideways by an amount depending on its
            // height on screen.
            Matrix transform = Matrix.CreateTranslation(-at.X, -at.Y, 0) * shear * Matrix.CreateTranslation(at.X, at.Y, 0);
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, transformMatrix: transform);
            DrawPopup(batch, popup, at);
            batch.End();
        }
    }

    static Color PopupColor(DamageType type) => type switch
    {
        DamageType.Crit => new Color(255, 200, 60),
        DamageType.Block => new Color(170, 200, 255),
        _ => Color.White,
    };

    /// <summary>
    /// Releases the graphics resources created here. The character, equipment and effects textures
    /// come from the assets object and are not disposed by this method.
    /// </summary>
    public void Dispose()
    {
        popups.Clear();
        labels?.Dispose();
        atlas.Dispose();
        pixel.Dispose();
        foreach (Texture2D? texture in tilesetTextures) texture?.Dispose();
    }
}
