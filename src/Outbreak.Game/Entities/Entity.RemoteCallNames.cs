using Outbreak.Engine.Networking;

namespace Outbreak.Game.Entities;

public abstract partial class Entity
{
    // The remote calls an entity makes while fighting, named once: sent every few ticks by thousands
    // of monsters, they must neither allocate a delegate nor look the method up per call.

    static readonly RemoteCallName<Skill> skillCastStarted = new(typeof(Entity), nameof(RpcSkillCastStarted));

    static readonly RemoteCallName<Skill> skillCastFinished = new(typeof(Entity), nameof(RpcSkillCastFinished));

    static readonly RemoteCallName<int, DamageType> onDamageReceived = new(typeof(Entity), nameof(RpcOnDamageReceived));
}
