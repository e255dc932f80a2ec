using Outbreak.Engine.Scene;
using Outbreak.Game.Content;

namespace Outbreak.Game.Entities;

/// <summary>A visual that sits on its target for <see cref="time"/> seconds (a heal, for example); the
/// server removes it then, or earlier when the target is gone.</summary>
public class OneTimeTargetSkillEffect : SkillEffect
{
    /// <summary>Lifetime in seconds.</summary>
    public float time = 1;

    /// <summary>End of the lifetime on this world's own clock; set before the first frame.</summary>
    [NotConfigurable] public double endTime;

    protected override void Start()
    {
        endTime = world.time + time;
    }

    protected override void Update()
    {
        Entity? on = target;
        if (on != null) gameObject.position = CentreOf(on);
        if (isServer && (on == null || world.time > endTime)) DestroySelf();
    }
}
