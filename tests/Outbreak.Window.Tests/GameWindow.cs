using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Outbreak.Client;
using Outbreak.Client.Input;
using Outbreak.Engine.Settings;
using Outbreak.Game.Net;
using Outbreak.Testing;

namespace Outbreak.Window.Tests;

/// <summary>
/// The real game window of a test: its own data folder (database, settings, server.yaml), the
/// shipped content, scripted mouse and keyboard, and a fixed frame time so that every run steps the
/// same way. Frames run when the test asks; waits are bounded in frames. Screenshots go to
/// artefacts/window/ under the repository.
/// </summary>
public sealed partial class GameWindow : IDisposable
{
    public const float FrameTime = 1f / 30;
    public const int Width = 1280;
    public const int Height = 720;

    readonly string dataDirectory;

    GameWindow(string dataDirectory, OutbreakGame game, ScriptedInput input)
    {
        this.dataDirectory = dataDirectory;
        this.game = game;
        this.input = input;
    }

    public OutbreakGame game { get; }

    public ScriptedInput input { get; }

    public ClientSession session => game.session ?? throw new InvalidOperationException("the window has not started");

    public ClientContext context => game.context ?? throw new InvalidOperationException("the window has not started");

    public static string artefacts => Path.Combine(Repository.root, "artefacts", "window");

    /// <summary>Opens the window at the login screen and runs its first frames.</summary>
    public static GameWindow Open(string? dataDirectory = null)
    {
        string data = dataDirectory ?? Path.Combine(Path.GetTempPath(), "outbreak-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Quick saves and logouts keep the tests short.
        File.WriteAllText(Path.Combine(data, "server.yaml"), "saveInterval: 5\ncombatLogoutDelay: 0\n");
        ScriptedInput input = new();
        OutbreakGameOptions options = new()
        {
            contentDirectory = Repository.content,
            settingsPath = Path.Combine(data, SettingsStore.FileName),
            servers = [new ServerInfo("Local", "127.0.0.1", 0)],
            startServer = () =>
            {
                ServerSettingsFile file = ServerSettingsFile.Read(data);
                return HostedServer.Start(file.ApplyTo(new ServerSettings(0, data, 30, Repository.content)));
            },
            input = input,
            windowSize = (Width, Height),
            fixedFrameTime = FrameTime,
        };
        GameWindow window = new(data, new OutbreakGame(options), input);
        window.Frames(3);
        if (window.game.startError != null) throw new InvalidOperationException("the window did not start: " + window.game.startError);
        return window;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) game.RunOneFrame();
    }

    /// <summary>Runs frames until the condition holds; false after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            game.RunOneFrame();
        }
        return condition();
    }

    /// <summary>A left click at a screen pixel: the pointer moves there, the button goes down for a
    /// frame and comes up the next; one more frame lets the panels show what the click did (the
    /// widgets take their input while they draw, after the panels updated).</summary>
    public void Click(int x, int y)
    {
        input.MoveTo(x, y);
        Frames(1);
        input.SetLeftButton(true);
        Frames(1);
        input.SetLeftButton(false);
        Frames(2);
    }

    public void Click(Point p) => Click(p.X, p.Y);

    /// <summary>Clicks the centre of a widget as it stands on screen.</summary>
    public void Click(Myra.Graphics2D.UI.Widget widget) => Click(Widgets.Centre(widget));

    /// <summary>Clicks the shown button with that caption (the topmost of several).</summary>
    public void ClickButton(string caption) => Click(Widgets.Button(context.desktop, caption));

    /// <summary>Clicks a text box, so that it has the keyboard focus, and types into it.</summary>
    public void TypeInto(Myra.Graphics2D.UI.TextBox box, string text)
    {
        Click(box);
        if (!ReferenceEquals(context.desktop.FocusedKeyboardWidget, box)) throw new InvalidOperationException("the click did not focus the text box");
        Type(text);
    }

    /// <summary>Presses the left button at one pixel, moves to another with it held, and lets go there.</summary>
    public void Drag(Point from, Point to)
    {
        input.MoveTo(from.X, from.Y);
        Frames(1);
        input.SetLeftButton(true);
        Frames(1);
        for (int step = 1; step <= 4; step++)
        {
            input.MoveTo(from.X + (to.X - from.X) * step / 4, from.Y + (to.Y - from.Y) * step / 4);
            Frames(1);
        }
        input.SetLeftButton(false);
        Frames(2);
    }

    /// <summary>A key held for <paramref name="frames"/> frames, then released.</summary>
    public void Press(Keys key, int frames = 1)
    {
        input.SetKey(key, true);
        Frames(frames);
        input.SetKey(key, false);
        Frames(1);
    }

    /// <summary>Types text into the widget that has the keyboard focus.</summary>
    public void Type(string text)
    {
        foreach (char c in text) context.desktop.OnChar(c);
        Frames(1);
    }

    /// <summary>Draws a frame, keeps its pixels and saves them as artefacts/window/NAME.png.</summary>
    public Screenshot Capture(string name)
    {
        game.CaptureNextFrame();
        Frames(1);
        Color[] pixels = game.lastCapture ?? throw new InvalidOperationException("no frame was captured");
        (int width, int height) = game.lastCaptureSize;
        Directory.CreateDirectory(artefacts);
        string path = Path.Combine(artefacts, name + ".png");
        game.SavePng(path, pixels, width, height);
        return new Screenshot(pixels, width, height, path);
    }

    public void Dispose()
    {
        game.Exit();
        game.RunOneFrame();
        game.Dispose();
        ForgetDeviceBoundState();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed partial class GameWindow
{
    /// <summary>The widget library and its font renderer keep a render state and a white texture in
    /// static fields, made on first use and bound to the graphics device of the first window; the
    /// next window of the process would fail to draw with them. Cleared here, they are made anew
    /// for the next window's device.</summary>
    static void ForgetDeviceBoundState()
    {
        const System.Reflection.BindingFlags StaticField = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic;
        typeof(Myra.MyraEnvironment).Assembly.GetType("Myra.Graphics2D.RenderContext")?.GetField("_uiRasterizerState", StaticField)?.SetValue(null, null);
        typeof(FontStashSharp.SpriteFontBase).GetField("_white", StaticField)?.SetValue(null, null);
    }
}

/// <summary>One captured frame.</summary>
public sealed record Screenshot(Color[] pixels, int width, int height, string path)
{
    public Color this[int x, int y] => pixels[y * width + x];

    /// <summary>How many pixels of the rectangle differ from <paramref name="background"/> by more
    /// than <paramref name="tolerance"/> in some channel.</summary>
    public int CountDiffering(Rectangle area, Color background, int tolerance = 8)
    {
        int count = 0;
        for (int y = Math.Max(0, area.Top); y < Math.Min(height, area.Bottom); y++)
            for (int x = Math.Max(0, area.Left); x < Math.Min(width, area.Right); x++)
            {
                Color c = this[x, y];
                if (Math.Abs(c.R - background.R) > tolerance || Math.Abs(c.G - background.G) > tolerance || Math.Abs(c.B - background.B) > tolerance) count++;
            }
        return count;
    }

    /// <summary>Distinct colours in the rectangle (a drawn scene has many, an empty one few).</summary>
    public int DistinctColours(Rectangle area)
    {
        HashSet<uint> seen = new();
        for (int y = Math.Max(0, area.Top); y < Math.Min(height, area.Bottom); y++)
            for (int x = Math.Max(0, area.Left); x < Math.Min(width, area.Right); x++)
                seen.Add(this[x, y].PackedValue);
        return seen.Count;
    }
}
