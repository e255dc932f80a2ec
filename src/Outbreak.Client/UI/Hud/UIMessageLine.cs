using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// The information messages the server sends the local player (the death penalty, credited orders and
/// the like), shown above the skill bar: the last <see cref="maxLines"/> lines, oldest first, each fully
/// visible for <see cref="fadeDelay"/> seconds, then fading out over <see cref="fadeDuration"/> seconds.
/// </summary>
public sealed class UIMessageLine
{
    public int maxLines = 5;

    /// <summary>Seconds a line stays fully visible.</summary>
    public float fadeDelay = 6;

    /// <summary>Seconds a line takes to fade out after that.</summary>
    public float fadeDuration = 1.5f;

    readonly List<Line> lines = new();
    readonly Action<string> onInfoMessage;
    Player? listeningTo;

    public UIMessageLine() => onInfoMessage = Add;

    /// <summary>Lines on screen, oldest first.</summary>
    public int count => lines.Count;

    public string TextOf(int index) => lines[index].text;

    /// <summary>Opacity of a line, 1 until it starts fading, then down to 0.</summary>
    public float AlphaOf(int index)
    {
        float age = lines[index].age;
        if (age <= fadeDelay) return 1;
        return fadeDuration > 0 ? Math.Max(0, 1 - (age - fadeDelay) / fadeDuration) : 0;
    }

    /// <summary>Changes whenever a line comes or goes, so a view rewrites its texts only then.</summary>
    public int revision { get; private set; }

    /// <summary>One frame: listens to the current local player and ages the lines.</summary>
    public void Update(Player? player, float deltaTime)
    {
        if (player != listeningTo)
        {
            if (listeningTo != null) listeningTo.infoMessageReceived -= onInfoMessage;
            listeningTo = player;
            if (player != null) player.infoMessageReceived += onInfoMessage;
        }
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            Line line = lines[i] with { age = lines[i].age + deltaTime };
            if (line.age >= fadeDelay + fadeDuration)
            {
                lines.RemoveAt(i);
                revision++;
            }
            else lines[i] = line;
        }
    }

    /// <summary>Adds a line; past <see cref="maxLines"/> the oldest goes.</summary>
    public void Add(string text)
    {
        lines.Add(new Line(text, 0));
        if (lines.Count > maxLines) lines.RemoveAt(0);
        revision++;
    }

    readonly record struct Line(string text, float age);
}
