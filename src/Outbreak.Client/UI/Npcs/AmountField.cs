using System.Globalization;
using Outbreak.Client.UI.Items;

namespace Outbreak.Client.UI.Npcs;

/// <summary>
/// An amount input of the NPC shop: what was typed is read as a whole number (0 when it is none),
/// clamped to 1 … the largest amount and written back, so the field always shows the amount used.
/// </summary>
public sealed class AmountField
{
    readonly NumberText number = new();

    /// <summary>What the field shows; the view copies typed text in before <see cref="Clamp"/>.</summary>
    public string text { get; set; } = "1";

    public int amount { get; private set; } = 1;

    /// <summary>Reads <see cref="text"/>, clamps it to 1 … <paramref name="max"/> and writes it back.</summary>
    public int Clamp(int max)
    {
        int typed = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
        amount = Math.Clamp(typed, 1, Math.Max(1, max));
        string shown = number.Integer(amount);
        if (text != shown) text = shown;
        return amount;
    }

    public void Reset() => text = "1";

    public void Set(int value) => text = number.Integer(value);
}
