using System.Numerics;
using Outbreak.Engine.Input;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Players;

/// <summary>
/// The owning client's controls, run from <see cref="UpdateClient"/>: a click selects, attacks,
/// talks, loots or walks; the "Horizontal" and "Vertical" axes move the character directly; the
/// nearest-target key picks the closest living monster; the cancel key stops the current action.
/// Everything the server must know goes as the ordinary commands. The click indicator marks the
/// selected entity or the clicked ground.
/// </summary>
public sealed partial class Player
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    /// <summary>The camera the pointer is read through; the window sets it every frame. Without it
    /// the player handles no pointer input.</summary>
    [NotConfigurable] public IScreenToWorld? cam;

    /// <summary>The colliders under the last click, kept to avoid a list per click.</summary>
    List<Collider2D>? clickHits;

    static InputState input => InputState.current;

    bool CancelActionPressed() => !InputState.AnyInputActive() && input.GetKeyDown(cancelActionKey);

    // ---- clicks ------------------------------------------------------------------------------------

    /// <summary>On the frame the primary button goes down, outside the user interface and with at
    /// most one finger down: the entity under the pointer is selected or, when it is the target
    /// already, acted on; a click on the ground walks there (or queues it during a cast or a stun).
    /// Either way a skill waiting for range is given up.</summary>
    void SelectionHandling()
    {
        if (cam == null) return;
        InputState frame = input;
        if (!frame.GetKeyDown(KeyCode.Mouse0) || Utils.IsCursorOverUserInterface(frame) || frame.touchCount > 1) return;
        Vector2 point = cam.ScreenToWorld(frame.mousePosition);
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y)) return;
        Collider2D? hit = ClickedCollider(point);
        useSkillWhenCloser = -1;
        Entity? entity = hit != null ? AreaSkills.EntityOf(hit) : null;
        if (entity != null) ClickEntity(entity);
        else ClickGround(point);
    }

    /// <summary>The first collider at the point, in the physics world's order; with
    /// <see cref="localPlayerClickThrough"/> the player's own colliders do not count.</summary>
    Collider2D? ClickedCollider(Vector2 point)
    {
        clickHits ??= new List<Collider2D>();
        int count = Physics2DWorld.Of(world).OverlapPointAll(point, clickHits);
        for (int i = 0; i < count; i++)
        {
            Collider2D candidate = clickHits[i];
            if (localPlayerClickThrough && IsSelfOrBelow(candidate.gameObject)) continue;
            return candidate;
        }
        return null;
    }

    bool IsSelfOrBelow(GameObject go)
    {
        for (GameObject? g = go; g != null; g = g.parent)
            if (g == gameObject) return true;
        return false;
    }

    /// <summary>A first click selects; a click on the current target attacks it with the default
    /// skill, talks to it, opens its loot or walks up to it. The player itself and its pet are
    /// always just selected.</summary>
    void ClickEntity(Entity entity)
    {
        SetIndicatorViaParent(entity.gameObject);
        if (entity != target || entity == this || entity == activePet)
        {
            RequestSetTarget(entity.gameObject);
            return;
        }
        if (CanAttack(entity) && skills.Count > 0)
            TryUseSkill(0);
        else if (CanTalkTo(entity))
            ClientPanelRequests.Of(world).ShowNpcDialogue();
        else if (CanLoot(entity))
            ClientPanelRequests.Of(world).ShowLoot();
        else
            WalkUpTo(entity);
        RaiseOnSelect(entity);
    }

    /// <summary>A living non-player character within reach.</summary>
    bool CanTalkTo(Entity entity) => entity is Npc npc && npc.health > 0 && IsWithinInteractionRange(npc);

    /// <summary>A dead monster within reach that still holds gold or an item.</summary>
    bool CanLoot(Entity entity) =>
        entity is Monster monster && monster.health == 0 && IsWithinInteractionRange(monster) && monster.HasLoot();

    void WalkUpTo(Entity entity)
    {
        if (agent == null) return;
        agent.stoppingDistance = interactionRange;
        agent.destination = entity.collider != null ? entity.collider.ClosestPointOnBounds(position) : entity.position;
    }

    /// <summary>Walks to the reachable point nearest to the click, marked by the indicator; during a
    /// cast or a stun the walk waits for the cast to end.</summary>
    void ClickGround(Vector2 point)
    {
        if (agent == null) return;
        Vector2 destination = agent.NearestValidDestination(point);
        SetIndicatorViaPosition(destination);
        string current = state;
        if (current == EntityState.Casting || current == EntityState.Stunned)
        {
            pendingDestination = destination;
            pendingDestinationValid = true;
        }
        else
        {
            agent.stoppingDistance = 0;
            agent.destination = destination;
        }
    }

    // ---- keys ----------------------------------------------------------------------------------------

    /// <summary>The two axes move the character at its speed, diagonals no faster; during a cast the
    /// movement is queued for the end of the cast. Nothing while a text field has the keyboard.</summary>
    void WASDHandling()
    {
        if (InputState.AnyInputActive()) return;
        InputState frame = input;
        Vector2 direction = new(frame.GetAxisRaw(HorizontalAxis), frame.GetAxisRaw(VerticalAxis));
        if (direction == Vector2.Zero || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return;
        if (direction.LengthSquared() > 1) direction = Vector2.Normalize(direction);
        ClearIndicatorIfNoParent();
        if (agent != null)
        {
            agent.ResetMovement();
            Vector2 velocity = direction * speed;
            if (state == EntityState.Casting)
            {
                pendingVelocity = new Vector3(velocity, 0);
                pendingVelocityValid = true;
            }
            else
            {
                agent.velocity = velocity;
            }
        }
        useSkillWhenCloser = -1;
    }

    /// <summary>On the frame <see cref="targetNearestKey"/> goes down: targets the living monster
    /// nearest in a straight line, however far and whatever lies between; of equally near ones the
    /// first in the world's order.</summary>
    void TargetNearest()
    {
        if (InputState.AnyInputActive() || !input.GetKeyDown(targetNearestKey)) return;
        Monster? nearest = null;
        float nearestDistance = float.PositiveInfinity;
        foreach (GameObject go in world.FindWithTag("Monster"))
        {
            if (go.GetComponent<Monster>() is not { } monster || monster.health <= 0) continue;
            float distance = Vector2.Distance(position, monster.position);
            if (distance < nearestDistance)
            {
                nearest = monster;
                nearestDistance = distance;
            }
        }
        if (nearest == null) return;
        SetIndicatorViaParent(nearest.gameObject);
        RequestSetTarget(nearest.gameObject);
    }

    // ---- the indicator ---------------------------------------------------------------------------------

    /// <summary>Puts the indicator on the object; it follows it from then on.</summary>
    public void SetIndicatorViaParent(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        GameObject marker = Indicator();
        marker.SetParent(parent);
        marker.position = parent.position;
        MarkOnTarget(marker, true);
    }

    /// <summary>Puts the indicator on the ground at the point.</summary>
    public void SetIndicatorViaPosition(Vector2 point)
    {
        GameObject marker = Indicator();
        marker.SetParent(null);
        marker.position = point;
        MarkOnTarget(marker, false);
    }

    /// <summary>Removes a ground indicator; one on an entity stays.</summary>
    public void ClearIndicatorIfNoParent()
    {
        if (!GameObject.IsAlive(indicator) || indicator!.parent != null) return;
        world.Destroy(indicator);
        indicator = null;
    }

    /// <summary>The indicator, made on first use (and again after it went with the entity it was on):
    /// from <see cref="indicatorTemplate"/> when there is one, otherwise a plain "Indicator" object.</summary>
    GameObject Indicator()
    {
        if (GameObject.IsAlive(indicator)) return indicator!;
        GameObject marker = indicatorTemplate != null ? world.Instantiate(indicatorTemplate, position) : world.Create("Indicator", position);
        if (marker.GetComponent<ClickIndicator>() == null) marker.AddComponent<ClickIndicator>();
        indicator = marker;
        return marker;
    }

    static void MarkOnTarget(GameObject marker, bool onTarget)
    {
        if (marker.GetComponent<ClickIndicator>() is { } indicator) indicator.onTarget = onTarget;
    }
}
