using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Net;

/// <summary>
/// Wire layouts of the login and character lobby messages, registered with
/// <see cref="NetworkMessages"/>. Each message is a presence flag (bool, always true for a message the
/// game sends) followed by its fields in declaration order:
/// <list type="bullet">
/// <item><see cref="LoginMsg"/>: account string, password string, version string.</item>
/// <item><see cref="LoginSuccessMsg"/>: nothing after the flag.</item>
/// <item><see cref="ErrorMsg"/>: text string, causesDisconnect bool.</item>
/// <item><see cref="CharactersAvailableMsg"/>: characters array of <see cref="CharacterPreview"/>.</item>
/// <item><see cref="CharacterCreateMsg"/>: name string, classIndex int32.</item>
/// <item><see cref="CharacterSelectMsg"/> and <see cref="CharacterDeleteMsg"/>: index int32.</item>
/// </list>
/// <see cref="CharacterPreview"/> is a value type without a flag: name string, className string,
/// equipment array of <see cref="ItemSlot"/> (registered by <see cref="WorldValueTypes"/>). Arrays are
/// an int32 count then the elements, an absent array count -1. Calling <see cref="Register"/> again
/// changes nothing.
/// </summary>
public static class LobbyMessages
{
    static readonly object gate = new();
    static bool registered;

    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            WorldValueTypes.Register();
            NetworkValueTypes.Register<CharacterPreview>(WriteCharacterPreview, ReadCharacterPreview, minimumSize: 4 + 4 + 4);
            NetworkMessages.Register<LoginMsg>(
                static (w, m) =>
                {
                    w.WriteString(m.account);
                    w.WriteString(m.password);
                    w.WriteString(m.version);
                },
                static r => new LoginMsg { account = r.ReadString(), password = r.ReadString(), version = r.ReadString() });
            NetworkMessages.Register<LoginSuccessMsg>(static (_, _) => { }, static _ => new LoginSuccessMsg());
            NetworkMessages.Register<ErrorMsg>(
                static (w, m) =>
                {
                    w.WriteString(m.text);
                    w.WriteBool(m.causesDisconnect);
                },
                static r => new ErrorMsg { text = r.ReadString(), causesDisconnect = r.ReadBool() });
            NetworkMessages.Register<CharactersAvailableMsg>(
                static (w, m) => w.WriteArray(m.characters),
                static r => new CharactersAvailableMsg { characters = r.ReadArray<CharacterPreview>() });
            NetworkMessages.Register<CharacterCreateMsg>(
                static (w, m) =>
                {
                    w.WriteString(m.name);
                    w.WriteInt(m.classIndex);
                },
                static r => new CharacterCreateMsg { name = r.ReadString(), classIndex = r.ReadInt() });
            NetworkMessages.Register<CharacterSelectMsg>(
                static (w, m) => w.WriteInt(m.index),
                static r => new CharacterSelectMsg { index = r.ReadInt() });
            NetworkMessages.Register<CharacterDeleteMsg>(
                static (w, m) => w.WriteInt(m.index),
                static r => new CharacterDeleteMsg { index = r.ReadInt() });
            registered = true;
        }
    }

    public static void WriteCharacterPreview(NetworkWriter writer, CharacterPreview preview)
    {
        writer.WriteString(preview.name);
        writer.WriteString(preview.className);
        writer.WriteArray(preview.equipment);
    }

    public static CharacterPreview ReadCharacterPreview(NetworkReader reader)
    {
        CharacterPreview preview = default;
        preview.name = reader.ReadString();
        preview.className = reader.ReadString();
        preview.equipment = reader.ReadArray<ItemSlot>();
        return preview;
    }
}
