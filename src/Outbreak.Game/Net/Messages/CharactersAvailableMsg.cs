namespace Outbreak.Game.Net;

/// <summary>Server to client: the previews of the account's characters, in the order that character
/// indices refer to. An account without characters gets an empty array.</summary>
public sealed class CharactersAvailableMsg
{
    public CharacterPreview[]? characters;
}
