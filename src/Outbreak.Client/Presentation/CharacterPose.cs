using System.Numerics;
using Outbreak.Game.Entities;

namespace Outbreak.Client.Presentation;

/// <summary>What a character is doing, as its sheet draws it.</summary>
public enum Motion
{
    Idle,
    Walk,
    Attack,
}

/// <summary>
/// The frame of a character sheet to show this frame and how: walking frames while moving, attack
/// frames while casting, the idle frame otherwise; the dead lie on their side, faded.
/// Frame names are <c>direction_column</c> as the art's frame lists name them; they are made once.
/// </summary>
public readonly record struct CharacterPose(Facing facing, Motion motion, string frame, bool lying, bool stunned)
{
    /// <summary>Walking frames per second.</summary>
    public const float WalkFramesPerSecond = 8;

    /// <summary>Attack frames per second.</summary>
    public const float AttackFramesPerSecond = 10;

    public const int WalkFrames = 4;

    public const int AttackFrames = 3;

    /// <summary>Opacity of a dead character.</summary>
    public const float DeadAlpha = 0.5f;

    static readonly string[][] idleNames = Names("idle", 1);
    static readonly string[][] walkNames = Names("walk", WalkFrames);
    static readonly string[][] attackNames = Names("attack", AttackFrames);

    static string[][] Names(string column, int count)
    {
        string[][] names = new string[4][];
        for (int f = 0; f < 4; f++)
        {
            names[f] = new string[count];
            for (int i = 0; i < count; i++)
                names[f][i] = Facings.Name((Facing)f) + "_" + column + (column == "idle" ? "" : i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return names;
    }

    /// <summary>The frame name of a facing, motion and animation time in seconds (frames loop).</summary>
    public static string FrameName(Facing facing, Motion motion, float time)
    {
        int f = (int)facing;
        return motion switch
        {
            Motion.Walk => walkNames[f][Cycle(time, WalkFramesPerSecond, WalkFrames)],
            Motion.Attack => attackNames[f][Cycle(time, AttackFramesPerSecond, AttackFrames)],
            _ => idleNames[f][0],
        };
    }

    static int Cycle(float time, float framesPerSecond, int count)
    {
        if (!(time > 0)) return 0;
        return (int)(time * framesPerSecond % count);
    }

    /// <summary>The pose from the animation parameters the entity set this frame (states by their
    /// <see cref="EntityState"/> names, "LookX" and "LookY"); without parameters, from the entity's state
    /// and look direction.</summary>
    public static CharacterPose Of(AnimatorParameters? parameters, string state, Vector2 lookDirection, float time)
    {
        bool moving, casting, stunned, dead;
        Vector2 look;
        if (parameters != null)
        {
            moving = parameters.GetBool(EntityState.Moving);
            casting = parameters.GetBool(EntityState.Casting);
            stunned = parameters.GetBool(EntityState.Stunned);
            dead = parameters.GetBool(EntityState.Dead);
            look = new Vector2(parameters.GetFloat("LookX"), parameters.GetFloat("LookY"));
        }
        else
        {
            moving = state == EntityState.Moving;
            casting = state == EntityState.Casting;
            stunned = state == EntityState.Stunned;
            dead = state == EntityState.Dead;
            look = lookDirection;
        }
        Facing facing = Facings.Of(look);
        Motion motion = dead || stunned ? Motion.Idle : casting ? Motion.Attack : moving ? Motion.Walk : Motion.Idle;
        return new CharacterPose(facing, motion, FrameName(facing, motion, time), dead, stunned && !dead);
    }
}
