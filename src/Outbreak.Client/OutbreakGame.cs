/*
 * Runs the game window: the constructor fixes window size and timing, LoadContent builds the
 * session, art, sounds and panels, and Update and Draw then alternate until exit. Update polls the
 * input once and passes that snapshot through the mapper, the hosted server, the client world, the
 * renderer and the panels in that order. The session and the context are the shared state, and
 * both stay null when loading fails, which turns Update into a no-op and leaves Draw only clearing
 * the screen. Settings are read from the store throughout and written back on exit.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using SoundBank = Outbreak.Client.Audio.SoundBank;
using Microsoft.Xna.Framework.Graphics;
using Myra;
using Myra.Graphics2D.UI;
using Outbreak.Client.Assets;
using Outbreak.Client.Audio;
using Outbreak.Client.Input;
using Outbreak.Client.Presentation;
using Outbreak.Client.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Minimap;
using Outbreak.Engine.Input;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;
using Outbreak.Engine.Settings;
using Outbreak.Game.Content;
using Outbreak.Game.Maps;
using Outbreak.Game.Net;

namespace Outbreak.Client;

/// <summary>
/// The desktop window: loads the content and the art, runs the client world (and a hosted server)
/// once per frame, draws the world and the panels. Every frame: input, then the hosted server's
/// ticks and the client world, then the renderer and the panels; drawing shows the world, then
/// the widgets.
/// </summary>
public sealed class OutbreakGame : Microsoft.Xna.Framework.Game
{
    readonly OutbreakGameOptions options;
    readonly GraphicsDeviceManager graphics;
    readonly IInputSource input;
    readonly InputMapper mapper = new();
    readonly SettingsStore settings;
    readonly List<IClientPanel> panels = new();
    SpriteBatch? batch;
    WorldRenderer? renderer;
    GameAssets? assets;
    SoundBank? sounds;
    GameSounds? worldSounds;
    /// <summary>
    /// Starts below the 0 to 1 range of a master volume, so the first volume read from the settings
    /// counts as a change and gets applied.
    /// </summary>
    float appliedVolume = -1;

    public OutbreakGame(OutbreakGameOptions options)
    {
        this.options = options;
        input = options.input ?? new DeviceInput();
        settings = new SettingsStore(options.settingsPath);
        graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = true,
            IsFullScreen = WindowPlacement.FullScreen(settings),
            HardwareModeSwitch = false,
        };
        (int width, int height) = options.windowSize ?? WindowPlacement.Size(settings);
        // A size given in the options wins over the one kept in the settings.
        graphics.PreferredBackBufferWidth = width;
        graphics.PreferredBackBufferHeight = height;
        // With a fixed frame time each Update gets the same step whatever the real clock says;
        // 0.05 asks for 50 ms frames. Vertical sync goes off so that the display rate does not
        // hold the loop back.
        if (options.fixedFrameTime is float step)
        {
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(step);
            graphics.SynchronizeWithVerticalRetrace = false;
        }
        else
        {
            // Update then runs once per drawn frame with the measured time, which the clamp in
            // Update limits.
            IsFixedTimeStep = false;
        }
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Outbreak";
        Window.ClientSizeChanged += (_, _) => OnResized();
    }

    /// <summary>The session of the window; exists once the window initialised.</summary>
    public ClientSession? session { get; private set; }

    /// <summary>What the panels share; exists once the window initialised.</summary>
    public ClientContext? context { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long frames { get; private set; }

    /// <summary>Set when the content or the map cannot be loaded; the window then shows nothing and exits.</summary>
    public string? startError { get; private set; }

    public IReadOnlyList<IClientPanel> clientPanels => panels;

    /// <summary>Where the last frame's time and allocations went.</summary>
    public FrameTimings timings { get; } = new();

    protected override void LoadContent()
    {
        MyraEnvironment.Game = this;
        MyraEnvironment.TooltipDelayInMs = 500;
        // Myra reads its mouse and keys through these callbacks, so widgets see the same polled
        // snapshot as the game, and scripted input drives them too.
        MyraEnvironment.MouseInfoGetter = ReadMouseForWidgets;
        MyraEnvironment.DownKeysGetter = ReadKeysForWidgets;
        batch = new SpriteBatch(GraphicsDevice);

        TemplateCatalog templates = new();
        ContentSet content = new ContentLoader().Load(options.contentDirectory, templates);
        if (content.hasErrors)
        {
            foreach (ContentError e in content.errors) Log.Error($"{Path.Combine(content.root, e.file)}:{e.line}:{e.column}: {e.message}");
            Fail($"The content in {options.contentDirectory} has {content.errors.Count} error(s); 'outbreak content check' lists them.");
            return;
        }
        // The first content loaded in the process stays the shared one; a second window does not
        // replace it.
        ContentSet.shared ??= content;
        MapLayout map;
        string mapFile = Path.Combine(content.root, "maps", options.map + ".tmj");
        try
        {
            map = MapLayout.Load(mapFile);
        }
        catch (Exception e) when (e is Outbreak.Engine.Maps.TiledMapException or IOException)
        {
            Fail($"Cannot load the map {mapFile}: {e.Message}");
            return;
        }

        session = new ClientSession(templates, map, settings, options.startServer);
        // A non-empty list replaces the session's default entry; an empty one leaves it in place.
        if (options.servers.Count > 0)
        {
            session.servers.Clear();
            session.servers.AddRange(options.servers);
        }
        if (options.preferredServer != null) settings.SetString("LastServer", options.preferredServer);

        Desktop desktop = new();
        assets = new GameAssets(GraphicsDevice, Path.Combine(content.root, "art"));
        context = new ClientContext(session, assets, desktop) { quit = Exit };
        // Needs the context assigned just above, since it returns without effect while that is
        // null.
        UpdateScreenSize();
        renderer = new WorldRenderer(context, GraphicsDevice);
        sounds = SoundBank.Load(Path.Combine(content.root, "sound"));
        worldSounds = new GameSounds(sounds);
        // Comes after the sounds are loaded, because the volume is only applied once they are
        // available.
        ApplySettings();
        // Built in drawing order: the login screens and their popup end up on top.
        panels.AddRange(HudPanels.Create());
        panels.AddRange(MinimapPanels.Create());
        panels.AddRange(ItemPanels.Create());
        panels.AddRange(LobbyScreens.Create());
        foreach (IClientPanel panel in panels) panel.Build(context);
        Log.Info($"Window ready: {GraphicsDevice.PresentationParameters.BackBufferWidth}x{GraphicsDevice.PresentationParameters.BackBufferHeight}");
    }

    /// <summary>
    /// Ends the loop through Exit instead of throwing, so the caller can read startError
    /// afterwards. Callers must return right away, as the rest of LoadContent needs what failed to
    /// load.
    /// </summary>
    void Fail(string message)
    {
        Log.Error(message);
        startError = message;
        Exit();
    }

    protected override void Update(GameTime gameTime)
    {
        // Both are null when loading failed and the window is on its way out.
        if (session == null || context == null) return;
        float dt = options.fixedFrameTime ?? (float)gameTime.ElapsedGameTime.TotalSeconds;
        // Caps the step at a quarter of a second: after a two second stall the worlds advance by
        // 0.25 s, not 2 s. A fixed frame time passes through the same limit.
        dt = Math.Clamp(dt, 0, 0.25f);
        context.deltaTime = dt;

        timings.Start();
        // Must come before every reader of input below; the mapper and the widget callbacks all
        // use the state taken here.
        input.Poll();
        Microsoft.Xna.Framework.Input.MouseState mouse = input.mouse;
        bool overUi = context.desktop.IsPointOverGUI(new Point(mouse.X, mouse.Y));
        mapper.Fill(InputState.current, mouse, input.keyboard, overUi);
        // Focus is released from hidden widgets first, so the check on the next line does not
        // count a text field the player can no longer see.
        UIUtils.ReleaseHiddenFocus(context.desktop);
        InputState.current.textInputFocused = UIUtils.AnyInputActive(context.desktop);
        // Set again each frame because every login creates a new world, and with it another local
        // player.
        if (session.localPlayer is { } player) player.cam = context.camera;
        timings.Lap(out timings.inputMs, out timings.inputBytes);

        // The server goes first, so its ticks for this frame are done before the client world
        // steps.
        session.StepServer(dt);
        timings.Lap(out timings.serverMs, out timings.serverBytes);
        session.StepClient(dt);
        timings.Lap(out timings.clientWorldMs, out timings.clientWorldBytes);
        // The renderer moves the camera before the sounds use its centre, so they are placed by
        // this frame's view. Both fall into the renderer's timing section.
        renderer!.Update(context);
        worldSounds!.Update(session.world, session.localPlayer, context.camera.center);
        timings.Lap(out timings.rendererUpdateMs, out timings.rendererUpdateBytes);
        // The panels come last, so they show the state after the world step and the camera update.
        foreach (IClientPanel panel in panels) panel.Update(context);
        ApplySettings();
        timings.Lap(out timings.panelsMs, out timings.panelsBytes);
        frames++;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // The viewport follows the back buffer (a resize or a full-screen switch can leave it behind).
        PresentationParameters presentation = GraphicsDevice.PresentationParameters;
        if (GraphicsDevice.Viewport.Width != presentation.BackBufferWidth || GraphicsDevice.Viewport.Height != presentation.BackBufferHeight)
            GraphicsDevice.Viewport = new Viewport(0, 0, presentation.BackBufferWidth, presentation.BackBufferHeight);
        // The widgets leave their clipping on; clearing is clipped too unless it is reset.
        GraphicsDevice.RasterizerState = RasterizerState.CullNone;
        GraphicsDevice.ScissorRectangle = new Rectangle(0, 0, presentation.BackBufferWidth, presentation.BackBufferHeight);
        GraphicsDevice.Clear(new Color(24, 26, 30));
        // After a failed start there is nothing to draw, and the frame ends as a plain cleared
        // screen.
        if (context == null || renderer == null || batch == null) return;
        // Restarts the clock, so the gap between Update and Draw is not charged to the world
        // drawing.
        timings.Start();
        renderer.Draw(batch, context);
        timings.Lap(out timings.worldDrawMs, out timings.worldDrawBytes);
        context.desktop.Render();
        timings.Lap(out timings.widgetsDrawMs, out timings.widgetsDrawBytes);
        // Taken after the widgets are drawn, so the picture holds both the world and the panels.
        if (captureRequested)
        {
            captureRequested = false;
            lastCapture = CaptureScreen(out int width, out int height);
            lastCaptureSize = (width, height);
        }
        base.Draw(gameTime);
    }

    bool captureRequested;

    /// <summary>The pixels of the frame drawn after <see cref="CaptureNextFrame"/>, row by row from
    /// the top left; read before the frame is shown.</summary>
    public Color[]? lastCapture { get; private set; }

    /// <summary>
    /// Stays (0, 0) until the first capture, and is then set together with lastCapture.
    /// </summary>
    public (int width, int height) lastCaptureSize { get; private set; }

    /// <summary>
    /// Only raises a flag that the next Draw consumes; several calls before that Draw give one
    /// capture.
    /// </summary>
    public void CaptureNextFrame() => captureRequested = true;

    /// <summary>The last drawn frame's pixels, row by row from the top left.</summary>
    public Color[] CaptureScreen(out int width, out int height)
    {
        width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        // One entry per back buffer pixel, as GetBackBufferData expects: 1280 by 720 gives
        // 921,600, with pixel (x, y) at y * width + x.
        Color[] pixels = new Color[width * height];
        GraphicsDevice.GetBackBufferData(pixels);
        return pixels;
    }

    /// <summary>Writes pixels of the window's size as a PNG.</summary>
    public void SavePng(string path, Color[] pixels, int width, int height)
    {
        using Texture2D texture = new(GraphicsDevice, width, height);
        // The array must hold width * height entries, or the texture refuses the data.
        texture.SetData(pixels);
        // The full path is taken first because a bare name such as shot.png has no directory part
        // to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using FileStream file = File.Create(path);
        texture.SaveAsPng(file, width, height);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // In full screen the client area is the whole display, so storing it would overwrite the
        // windowed size.
        if (!graphics.IsFullScreen)
            WindowPlacement.StoreSize(settings, Window.ClientBounds.Width, Window.ClientBounds.Height);
        // Disconnects the client and stops a hosted server, which saves its characters. The
        // settings are written after that, with the window size already stored.
        session?.Dispose();
        if (!settings.Save()) Log.Warning($"Cannot save the settings to {settings.path}");
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            renderer?.Dispose();
            sounds?.Dispose();
            assets?.Dispose();
            batch?.Dispose();
            // Myra's environment is global to the process, so it is reset only while it still
            // belongs to this window.
            if (MyraEnvironment.Game == this) MyraEnvironment.Reset();
        }
        base.Dispose(disposing);
    }

    void OnResized()
    {
        // A minimised window can report an empty client area, which is no usable back buffer size.
        if (Window.ClientBounds.Width <= 0 || Window.ClientBounds.Height <= 0) return;
        graphics.PreferredBackBufferWidth = Window.ClientBounds.Width;
        graphics.PreferredBackBufferHeight = Window.ClientBounds.Height;
        graphics.ApplyChanges();
        UpdateScreenSize();
    }

    void UpdateScreenSize()
    {
        // A resize can arrive before LoadContent has made the context; LoadContent calls this
        // again once it exists.
        if (context == null) return;
        context.camera.screenWidth = GraphicsDevice.PresentationParameters.BackBufferWidth;
        context.camera.screenHeight = GraphicsDevice.PresentationParameters.BackBufferHeight;
    }

    /// <summary>Follows the settings store: the settings panel changes full screen and the volume
    /// there, and the window applies them on the next frame.</summary>
    void ApplySettings()
    {
        bool fullScreen = WindowPlacement.FullScreen(settings);
        // Scripted input keeps the window in the mode it started with; only real devices follow
        // the full-screen setting.
        if (graphics.IsFullScreen != fullScreen && options.input == null)
        {
            graphics.IsFullScreen = fullScreen;
            graphics.ApplyChanges();
            UpdateScreenSize();
        }
        float volume = WindowPlacement.AudioVolume(settings);
        // Skips the assignment while the volume is unchanged. Without available sounds
        // appliedVolume is left alone too, so nothing is recorded as applied that was not.
        if (volume == appliedVolume || sounds is not { available: true }) return;
        appliedVolume = volume;
        SoundEffect.MasterVolume = volume;
    }

    MouseInfo ReadMouseForWidgets()
    {
        Microsoft.Xna.Framework.Input.MouseState mouse = input.mouse;
        return new MouseInfo
        {
            Position = new Point(mouse.X, mouse.Y),
            IsLeftButtonDown = mouse.LeftButton == Microsoft.Xna.Framework.Input.ButtonState.Pressed,
            IsMiddleButtonDown = mouse.MiddleButton == Microsoft.Xna.Framework.Input.ButtonState.Pressed,
            IsRightButtonDown = mouse.RightButton == Microsoft.Xna.Framework.Input.ButtonState.Pressed,
            Wheel = mouse.ScrollWheelValue,
        };
    }

    void ReadKeysForWidgets(bool[] keys)
    {
        Microsoft.Xna.Framework.Input.KeyboardState keyboard = input.keyboard;
        // The array index is the key's numeric value in the Keys enum: index 65 is Keys.A. Every
        // entry is overwritten, so no key stays down from an earlier call.
        for (int i = 0; i < keys.Length; i++) keys[i] = keyboard.IsKeyDown((Microsoft.Xna.Framework.Input.Keys)i);
    }
}
