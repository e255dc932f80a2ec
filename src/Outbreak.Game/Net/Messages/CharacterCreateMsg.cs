namespace Outbreak.Game.Net;

/// <summary>Client to server: create a character with this name, of the player class at this index.</summary>
public sealed class CharacterCreateMsg
{
    public string? name;
    public int classIndex;
}
