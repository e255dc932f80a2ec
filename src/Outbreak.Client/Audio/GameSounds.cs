using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Audio;

/// <summary>
/// Plays the world's sounds on the window's side: hits on entities within hearing of the camera
/// (quieter and panned with distance), the local player's level-ups, death and loot (a rise of
/// its gold or of the items it carries). It listens to
/// the client world's entities as they appear and forgets them when they go.
/// </summary>
public sealed class GameSounds
{
    /// <summary>World units beyond which a hit is not heard.</summary>
    public const float HearingRange = 14;

    readonly SoundBank bank;
    readonly Dictionary<Entity, Action<int, DamageType>> listening = new();
    readonly List<Entity> gone = new();
    Player? listenedPlayer;
    World? world;
    Vector2 listener;
    long lastGold = -1;
    int lastLevel = -1;
    int lastItems = -1;

    public GameSounds(SoundBank bank) => this.bank = bank;

    /// <summary>The sound of a hit.</summary>
    public static SoundCue CueFor(DamageType type) => type switch
    {
        DamageType.Crit => SoundCue.Crit,
        DamageType.Block => SoundCue.Block,
        _ => SoundCue.Hit,
    };

    /// <summary>Volume (0 to 1) and pan (-1 left to 1 right) of a sound at <paramref name="source"/>
    /// heard from <paramref name="listenerAt"/>; volume 0 out of hearing.</summary>
    public static (float volume, float pan) Placement(Vector2 source, Vector2 listenerAt)
    {
        Vector2 offset = source - listenerAt;
        float distance = offset.Length();
        if (distance >= HearingRange) return (0, 0);
        float volume = 1 - distance / HearingRange;
        return (volume * volume, Math.Clamp(offset.X / HearingRange * 2, -1, 1));
    }

    /// <summary>One frame: follows the client world's entities and the local player.</summary>
    public void Update(World clientWorld, Player? localPlayer, Vector2 listenerAt)
    {
        listener = listenerAt;
        if (!ReferenceEquals(world, clientWorld))
        {
            StopListening();
            world = clientWorld;
        }
        IReadOnlyList<GameObject> objects = clientWorld.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            Entity? entity = objects[i].GetComponent<Entity>();
            if (entity != null && !listening.ContainsKey(entity))
            {
                Entity heard = entity;
                Action<int, DamageType> onDamage = (_, type) => OnDamage(heard, type);
                entity.damageReceived += onDamage;
                listening[entity] = onDamage;
            }
        }
        foreach (Entity entity in listening.Keys)
            if (!GameObject.IsAlive(entity.gameObject)) gone.Add(entity);
        foreach (Entity entity in gone) listening.Remove(entity);
        gone.Clear();

        if (!ReferenceEquals(listenedPlayer, localPlayer))
        {
            if (listenedPlayer != null) listenedPlayer.infoMessageReceived -= OnInfo;
            listenedPlayer = localPlayer;
            lastGold = -1;
            lastLevel = -1;
            lastItems = -1;
            if (localPlayer != null) localPlayer.infoMessageReceived += OnInfo;
        }
        if (localPlayer != null)
        {
            // Level and loot are replicated values: a rise since the last frame is the event.
            long gold = localPlayer.gold;
            int items = CountItems(localPlayer);
            if (lastGold >= 0 && (gold > lastGold || items > lastItems)) bank.Play(SoundCue.Pickup, 0.8f);
            if (lastLevel >= 0 && localPlayer.level > lastLevel) bank.Play(SoundCue.LevelUp);
            lastGold = gold;
            lastItems = items;
            lastLevel = localPlayer.level;
        }
    }

    void OnDamage(Entity entity, DamageType type)
    {
        (float volume, float pan) = Placement(entity.position, listener);
        if (volume > 0) bank.Play(CueFor(type), volume, pan);
    }

    static int CountItems(Player player)
    {
        int count = 0;
        for (int i = 0; i < player.inventory.Count; i++) count += player.inventory[i].amount;
        return count;
    }

    void OnInfo(string text)
    {
        if (text.StartsWith("You died", StringComparison.Ordinal)) bank.Play(SoundCue.Death);
    }

    void StopListening()
    {
        foreach ((Entity entity, Action<int, DamageType> handler) in listening) entity.damageReceived -= handler;
        listening.Clear();
    }
}
