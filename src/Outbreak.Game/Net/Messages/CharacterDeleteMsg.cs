namespace Outbreak.Game.Net;

/// <summary>Client to server: delete the account's character at this index.</summary>
public sealed class CharacterDeleteMsg
{
    public int index;
}
