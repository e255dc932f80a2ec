namespace Outbreak.Engine.Networking;

/// <summary>A string hash that is the same in every process and build: start at 23, then for each
/// UTF-16 unit multiply by 31 and add the unit, wrapping at 32 bits.</summary>
public static class StableHash
{
    public static int Of(string text)
    {
        unchecked
        {
            int hash = 23;
            foreach (char c in text) hash = hash * 31 + c;
            return hash;
        }
    }
}
