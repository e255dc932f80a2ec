using Outbreak.Engine.Networking;

namespace Outbreak.Game.Net;

/// <summary>
/// Replicates the object's name: every serialization writes it as one string, and a client gives its
/// copy that name, so replicas of player characters carry the character's name rather than the
/// template's. The name is set before the object is spawned and never changes afterwards, so the
/// component never marks itself changed. An absent name leaves the copy's name as it is.
/// </summary>
public sealed class NetworkName : NetworkBehaviour
{
    public override void OnSerialize(NetworkWriter writer, bool initialState) => writer.WriteString(gameObject.name);

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        string? name = reader.ReadString();
        if (name != null) gameObject.name = name;
    }
}
