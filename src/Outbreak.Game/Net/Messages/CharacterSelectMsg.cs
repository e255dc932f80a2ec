namespace Outbreak.Game.Net;

/// <summary>Client to server: enter the world with the account's character at this index.</summary>
public sealed class CharacterSelectMsg
{
    public int index;
}
