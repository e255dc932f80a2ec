/*
 * Joins the decisions of ChatWindowModel to Myra widgets. Build creates the widgets and must run
 * before Update, which then runs once a frame: it hands the model the player, the keys and the
 * focus, carries out the returned action, and redraws the lines if the chat or its revision
 * changed. Clicks arrive through event handlers between updates and use the chat the model saw
 * last. The send button and the Return key share Submit, and a reply click fills the input through
 * SetInput.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Hud;
using Outbreak.Game.Social;

namespace Outbreak.Client.UI.Chat;

/// <summary>
/// The chat window at the bottom left: the local player's lines in their channel colours (a click on
/// a player's line starts a whisper to that player, the line lights up under the pointer), the input
/// field and its send button. Return focuses the input and sends it; while the input has the keyboard
/// no hot key acts. Labels are rewritten only when lines came or went.
/// </summary>
public sealed class UIChat : IClientPanel
{
    public const int Width = 380;
    public const int LinesHeight = 150;

    /// <summary>The Id of the input field.</summary>
    public const string InputId = "ChatInput";

    readonly ChatWindowModel model = new();
    readonly List<Line> lines = new();
    VerticalStackPanel panel = null!;
    ScrollViewer box = null!;
    VerticalStackPanel list = null!;
    TextBox input = null!;
    Desktop desktop = null!;
    /// <summary>
    /// The chat and revision the labels were last filled from; Update compares both, so a change of
    /// player redraws even if the revision numbers happen to match.
    /// </summary>
    PlayerChat? shownChat;
    int shownRevision = -1;
    /// <summary>
    /// Updates left in which the view is still pushed to its end.
    /// </summary>
    int followFrames;

    /// <summary>
    /// One reusable row of the list. Its event handlers hold the row, not a message, so a click
    /// answers whatever message the row shows at that moment.
    /// </summary>
    sealed class Line
    {
        public required Button root;
        public required Label label;
        public ChatMessage message;
        public bool hovered;
    }

    public void Build(ClientContext context)
    {
        desktop = context.desktop;
        list = new VerticalStackPanel { Spacing = 0, Padding = new Thickness(4, 2) };
        box = new ScrollViewer { Height = LinesHeight, ShowHorizontalScrollBar = false, Content = list };
        input = new TextBox { Id = InputId, HorizontalAlignment = HorizontalAlignment.Stretch, Background = new SolidBrush(new Color(0, 0, 0, 170)) };
        Button send = new() { Content = new Label { Text = "Send" }, Padding = new Thickness(8, 3) };
        send.Click += (_, _) => Submit();
        HorizontalStackPanel inputRow = new() { Spacing = 4 };
        inputRow.Widgets.Add(input);
        inputRow.Widgets.Add(send);
        // The input takes the width the send button leaves.
        StackPanel.SetProportionType(input, ProportionType.Fill);
        panel = new VerticalStackPanel
        {
            Width = Width,
            Spacing = 2,
            Padding = new Thickness(4),
            Left = 8,
            Top = -8,
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Bottom,
            Background = new SolidBrush(HudArt.PanelBackground),
            Visible = false,
        };
        panel.Widgets.Add(box);
        panel.Widgets.Add(inputRow);
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        // Focus is read before the action is carried out, so the press that focuses the input
        // cannot submit it as well.
        bool focused = context.desktop.FocusedKeyboardWidget == input;
        ChatInputAction action = model.Update(context.session.localPlayer, context.input, focused);
        Framework.UIText.SetVisible(panel, model.visible);
        if (!model.visible) return;

        string limited = model.Limit(input.Text ?? "");
        // Limit returns the same string when nothing is cut, so comparing references is enough and
        // the field is written only after a cut. This comes before Submit, so an overlong text is
        // shortened before it is sent.
        if (!ReferenceEquals(limited, input.Text ?? "")) input.Text = limited;
        if (action == ChatInputAction.Focus) context.desktop.FocusedKeyboardWidget = input;
        else if (action == ChatInputAction.Submit)
        {
            Submit();
            context.desktop.FocusedKeyboardWidget = null;
        }

        if (model.chat != shownChat || model.chat!.revision != shownRevision) ShowLines();
        if (followFrames > 0)
        {
            followFrames--;
            box.ScrollPosition = new Point(0, box.ScrollMaximum.Y);
        }
    }

    void Submit()
    {
        SetInput(model.Submit(input.Text ?? ""));
    }

    void SetInput(string text)
    {
        input.Text = text;
        // Puts the cursor behind the text, so typing after a reply click continues after the
        // prefix.
        input.CursorPosition = text.Length;
    }

    /// <summary>
    /// Rows are matched to messages by index and never removed: with 5 rows and 3 messages, rows 3
    /// and 4 are hidden and wait for reuse.
    /// </summary>
    void ShowLines()
    {
        shownChat = model.chat;
        shownRevision = shownChat!.revision;
        IReadOnlyList<ChatMessage> messages = shownChat.lines;
        while (lines.Count < messages.Count) lines.Add(MakeLine());
        for (int i = 0; i < lines.Count; i++)
        {
            Line line = lines[i];
            bool used = i < messages.Count;
            Framework.UIText.SetVisible(line.root, used);
            // A row already showing its message is left alone. The null check makes a new row get
            // its text even if its initial message equals the one at its index.
            if (!used || line.message == messages[i] && line.label.Text != null) continue;
            line.message = messages[i];
            line.label.Text = ChatLineText.Of(line.message);
            line.label.TextColor = ColorOf(line);
        }
        // The first of the two scrolls happens later in this same Update, the second in the next
        // one.
        followFrames = 2;   // new labels are measured when the frame is drawn: follow the end until then
    }

    Line MakeLine()
    {
        // 380 - 24 leaves 356 pixels for the text; the side paddings of panel and list take 16 of
        // the 24.
        Label label = new() { Wrap = true, Width = Width - 24 };
        Button root = new() { Content = label, Background = null, OverBackground = null, PressedBackground = null, Padding = new Thickness(0) };
        Line line = new() { root = root, label = label };
        root.Click += (_, _) =>
        {
            if (ChatWindowModel.Reply(line.message) is not { } reply) return;
            SetInput(reply);
            desktop.FocusedKeyboardWidget = input;
        };
        root.MouseEntered += (_, _) => Hover(line, true);
        root.MouseLeft += (_, _) => Hover(line, false);
        list.Widgets.Add(root);
        return line;
    }

    static void Hover(Line line, bool hovered)
    {
        // Only a line that can be replied to lights up, so the highlight also tells what a click
        // will do.
        line.hovered = hovered && line.message.clickable;
        line.label.TextColor = ColorOf(line);
    }

    static Color ColorOf(Line line)
    {
        Color color = ChatColors.Of(line.message.template);
        // Moves each channel 60% of the way to white: Whisper's (230, 130, 230) becomes about
        // (245, 205, 245).
        return line.hovered ? Color.Lerp(color, Color.White, 0.6f) : color;
    }
}
