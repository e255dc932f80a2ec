using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>
/// The reused buffers of the area and slash skills of one world. A cast rents a set of buffers for
/// its overlap query and the entities it picks, and gives it back once its effects are dealt, so casts
/// allocate nothing once the buffers have grown to the largest query. Dealing effects runs other game
/// code (hooks, deaths, further casts): a cast that starts meanwhile rents a set of its own, so no
/// cast sees its buffers change under it. A world runs on one thread, so nothing is locked.
/// </summary>
sealed class AreaSkillScratch : IWorldService
{
    readonly Stack<Buffers> free = new();

    public static AreaSkillScratch Of(World world) => world.GetOrAddService(static _ => new AreaSkillScratch());

    /// <summary>An empty set of buffers, to be disposed (given back) when the cast is done with it.</summary>
    public Buffers Rent()
    {
        Buffers buffers = free.Count > 0 ? free.Pop() : new Buffers(this);
        buffers.rented = true;
        return buffers;
    }

    void Return(Buffers buffers)
    {
        buffers.colliders.Clear();
        buffers.entities.Clear();
        buffers.seen.Clear();
        free.Push(buffers);
    }

    /// <summary>Buffers of one cast: the colliders its query found, the entities it picked and the set
    /// that picks each entity once.</summary>
    public sealed class Buffers(AreaSkillScratch owner) : IDisposable
    {
        internal bool rented;

        public List<Collider2D> colliders { get; } = new();

        public List<Entity> entities { get; } = new();

        public HashSet<Entity> seen { get; } = new();

        /// <summary>Gives the buffers back; a second call does nothing.</summary>
        public void Dispose()
        {
            if (!rented) return;
            rented = false;
            owner.Return(this);
        }
    }
}
