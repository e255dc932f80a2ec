using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Foundation;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// The log console across the top of the window: a <see cref="GUIConsole"/> in a world of its own
/// (it outlives the client worlds of the logins), drawn while visible as a box of its
/// <see cref="GUIConsole.height"/> listing its entries in their colours. New entries scroll to the end;
/// the mouse wheel scrolls back. Labels are rewritten only when entries were added.
/// </summary>
public sealed class LogConsoleView : IClientPanel, IDisposable
{
    readonly World world = new("Console");
    readonly GUIConsole console;
    readonly List<Label> lines = new();
    ScrollViewer? box;
    VerticalStackPanel? list;
    long shownEntries = -1;
    Point scrolledTo;

    public LogConsoleView() => console = world.Create("Console").AddComponent<GUIConsole>();

    public void Build(ClientContext context)
    {
        list = new VerticalStackPanel { Spacing = 0, Padding = new Thickness(6, 4) };
        box = new ScrollViewer
        {
            Height = console.height,
            HorizontalAlignment = HorizontalAlignment.Stretch,
            VerticalAlignment = VerticalAlignment.Top,
            ShowHorizontalScrollBar = false,
            Background = new SolidBrush(new Color(0, 0, 0, 210)),
            Content = list,
            Visible = false,
            ZIndex = 100,
        };
        context.desktop.Widgets.Add(box);
    }

    public void Update(ClientContext context)
    {
        world.Step(context.deltaTime);   // takes in what the log delivered, then the hot key
        box!.Visible = console.visible;
        box.Height = console.height;
        if (console.entriesAdded != shownEntries) ShowEntries();
        if (!console.visible) return;
        if (console.scroll.Y != float.MaxValue)
        {
            console.scroll = new System.Numerics.Vector2(box.ScrollPosition.X, box.ScrollPosition.Y);
        }
        else if (box.ScrollPosition != scrolledTo)
        {
            // The wheel moved the list since the last frame: stay there until the next entry.
            console.scroll = new System.Numerics.Vector2(box.ScrollPosition.X, box.ScrollPosition.Y);
        }
        else
        {
            // At the end; new labels are measured when the frame is drawn, so keep following it.
            scrolledTo = new Point(0, box.ScrollMaximum.Y);
            box.ScrollPosition = scrolledTo;
        }
    }

    void ShowEntries()
    {
        shownEntries = console.entriesAdded;
        scrolledTo = box!.ScrollPosition;   // a new entry asks for the end wherever the wheel left the list
        int i = 0;
        foreach (LogEntry entry in console.log)
        {
            if (i == lines.Count)
            {
                Label label = new() { Wrap = true };
                lines.Add(label);
                list!.Widgets.Add(label);
            }
            HudArt.SetText(lines[i], entry.message);
            lines[i].TextColor = HudArt.ColorOf(GUIConsole.ColorOf(entry.type));
            lines[i].Visible = true;
            i++;
        }
        for (; i < lines.Count; i++) lines[i].Visible = false;
    }

    public void Dispose() => world.Destroy(console.gameObject);
}
