using Outbreak.Engine.Scene;

namespace Outbreak.Game.Entities;

/// <summary>
/// The entity of an object as <c>GetComponent&lt;Entity&gt;()</c> finds it (the first one not destroyed),
/// remembered for the last object asked about. It stays right while that entity lives: components are
/// only ever appended to an object and removed once destroyed, so the first living entity stays first
/// until it is destroyed itself, and then it is looked up again. An object without an entity is looked
/// up every time, since one may be added to it.
/// </summary>
internal struct EntityOfObject
{
    GameObject? lastObject;
    Entity? lastEntity;

    public Entity? Of(GameObject go)
    {
        if (go != lastObject || lastEntity == null || lastEntity.destroyed)
        {
            lastObject = go;
            lastEntity = go.GetComponent<Entity>();
        }
        return lastEntity;
    }
}
