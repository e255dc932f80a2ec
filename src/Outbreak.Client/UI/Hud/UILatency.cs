using System.Globalization;
using System.Numerics;

namespace Outbreak.Client.UI.Hud;

/// <summary>
/// The latency read-out, always shown: the network clock's round-trip time in whole milliseconds
/// ("250ms"), green up to <see cref="goodThreshold"/>, yellow up to <see cref="okayThreshold"/>,
/// red beyond. The text is rebuilt only when the milliseconds change.
/// </summary>
public sealed class UILatency
{
    public static readonly Vector4 GoodColor = new(0, 1, 0, 1);
    public static readonly Vector4 OkayColor = new(1, 0.92f, 0.016f, 1);
    public static readonly Vector4 BadColor = new(1, 0, 0, 1);

    /// <summary>Seconds.</summary>
    public double goodThreshold = 0.3;
    public double okayThreshold = 2;

    long shownMilliseconds = -1;

    public string latencyText { get; private set; } = "";

    public Vector4 color { get; private set; } = GoodColor;

    /// <param name="roundTripTime">Seconds; 0 before the first measurement.</param>
    public void Update(double roundTripTime)
    {
        color = roundTripTime <= goodThreshold ? GoodColor : roundTripTime <= okayThreshold ? OkayColor : BadColor;
        long milliseconds = (long)Math.Round(roundTripTime * 1000, MidpointRounding.ToEven);
        if (milliseconds == shownMilliseconds) return;
        shownMilliseconds = milliseconds;
        latencyText = milliseconds.ToString(CultureInfo.InvariantCulture) + "ms";
    }
}
