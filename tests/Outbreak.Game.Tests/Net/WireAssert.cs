using Outbreak.Engine.Networking;

namespace Outbreak.Game.Tests.Net;

/// <summary>Checks of registered wire layouts, byte for byte.</summary>
static class WireAssert
{
    public static string Hex<T>(T value)
    {
        NetworkWriter writer = new();
        writer.Write(value);
        return Convert.ToHexString(writer.ToArray());
    }

    /// <summary>Writes the value and reads it back, checking that every byte was used.</summary>
    public static T RoundTrip<T>(T value) => Read<T>(Hex(value));

    /// <summary>Reads one value from the bytes, checking that every byte was used.</summary>
    public static T Read<T>(string hex)
    {
        NetworkReader reader = new(Convert.FromHexString(hex));
        T value = reader.Read<T>();
        reader.ExpectEnd();
        return value;
    }

    /// <summary>
    /// The value writes exactly <paramref name="hex"/>; those bytes read back, all of them used, to a
    /// value that writes the same bytes again (so no field is lost or swapped on the way); and every
    /// shorter prefix of them is refused with <see cref="NetworkReadException"/>. Returns the value read.
    /// </summary>
    public static T Locked<T>(T value, string hex)
    {
        Assert.Equal(hex, Hex(value));
        T read = Read<T>(hex);
        Assert.Equal(hex, Hex(read));
        byte[] bytes = Convert.FromHexString(hex);
        for (int length = 0; length < bytes.Length; length++)
        {
            NetworkReader truncated = new(bytes.AsMemory(0, length));
            Assert.Throws<NetworkReadException>(() => truncated.Read<T>());
        }
        return read;
    }
}
