using System.Numerics;
using Outbreak.Game.Entities;

namespace Outbreak.Client.Presentation;

/// <summary>One floating damage number: where it started, its text and how long it has lived.</summary>
public struct DamagePopup
{
    public Vector2 origin;
    public PopupText text;
    public DamageType damageType;
    public float age;

    /// <summary>Where it is drawn now: it rises from its origin.</summary>
    public readonly Vector2 position => origin + new Vector2(0, DamagePopups.RiseSpeed * age);

    /// <summary>Its opacity now, by the <see cref="TextMeshFadeAlpha"/> rule from alpha 1: full until the
    /// delay, then falling at 1 / duration per second (it is gone before it would go below 0).</summary>
    public readonly float alpha => age < DamagePopups.FadeDelay ? 1 : 1 - (age - DamagePopups.FadeDelay) / DamagePopups.FadeDuration;
}

/// <summary>
/// The damage popups of the client world: each damage notification of an entity (its
/// <see cref="Entity.damageReceived"/> event) adds one above the entity, which rises, fades and is
/// removed after <see cref="Lifetime"/> seconds (the <see cref="DestroyAfter"/> rule). Texts are those
/// of <see cref="Entity.DamagePopupText"/>, made once per amount and kind.
/// </summary>
public sealed class DamagePopups
{
    public const float RiseSpeed = 1.2f;
    public const float FadeDelay = 0.3f;
    public const float FadeDuration = 0.7f;
    public const float Lifetime = FadeDelay + FadeDuration;

    /// <summary>Height of a popup's origin over the entity's feet, in world units.</summary>
    public const float Height = 1.6f;

    const int MaxCachedTexts = 4096;

    readonly List<DamagePopup> popups = new();
    readonly Dictionary<(int, DamageType), PopupText> texts = new();
    readonly Dictionary<Entity, Action<int, DamageType>> subscriptions = new(ReferenceEqualityComparer.Instance);
    readonly List<Entity> gone = new();

    public IReadOnlyList<DamagePopup> active => popups;

    /// <summary>Shows the damage notifications of this entity from now on; once per entity.</summary>
    public void Watch(Entity entity)
    {
        if (!subscriptions.ContainsKey(entity)) Subscribe(entity);
    }

    // Apart from Watch: the handler's closure is made on entering the method that captures the entity,
    // so it must not be the method called for every entity on every frame.
    void Subscribe(Entity entity)
    {
        Action<int, DamageType> handler = (amount, type) => Add(entity.gameObject.position, amount, type);
        entity.damageReceived += handler;
        subscriptions[entity] = handler;
    }

    public bool IsWatching(Entity entity) => subscriptions.ContainsKey(entity);

    /// <summary>A popup over a point of the world (an entity's feet).</summary>
    public void Add(Vector2 feet, int amount, DamageType damageType)
    {
        if (!texts.TryGetValue((amount, damageType), out PopupText text))
        {
            text = PopupText.Parse(Entity.DamagePopupText(amount, damageType));
            if (texts.Count < MaxCachedTexts) texts[(amount, damageType)] = text;
        }
        popups.Add(new DamagePopup { origin = feet + new Vector2(0, Height), text = text, damageType = damageType });
    }

    /// <summary>Ages every popup and removes those that lived their time; forgets entities whose object is gone.</summary>
    public void Update(float deltaTime)
    {
        for (int i = popups.Count - 1; i >= 0; i--)
        {
            DamagePopup popup = popups[i];
            popup.age += deltaTime;
            if (popup.age >= Lifetime) popups.RemoveAt(i);
            else popups[i] = popup;
        }
        if (subscriptions.Count == 0) return;
        foreach (Entity entity in subscriptions.Keys)
            if (entity.gameObject.destroyed) gone.Add(entity);
        for (int i = 0; i < gone.Count; i++)
        {
            gone[i].damageReceived -= subscriptions[gone[i]];
            subscriptions.Remove(gone[i]);
        }
        gone.Clear();
    }

    /// <summary>Stops watching every entity and drops every popup (a new client world).</summary>
    public void Clear()
    {
        foreach ((Entity entity, Action<int, DamageType> handler) in subscriptions) entity.damageReceived -= handler;
        subscriptions.Clear();
        popups.Clear();
    }
}
