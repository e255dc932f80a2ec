using System.Globalization;

namespace Outbreak.Bench.ClientFrame;

/// <summary>The frame scenarios' options ("--entities 500"): a whole number after the name, or the fallback.</summary>
static class FrameArgs
{
    public static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
