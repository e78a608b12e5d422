// Where hit resolution leaves what it records: numbers, statistics, sounds, hit and knock-back reactions, death
// requests, heal requests, skill and bullet events, counters. None of them is structural: each is a buffer element,
// a value or an enabled bit on an entity and component that already exist, and nothing the resolution reads later in
// the same update looks at them. So they are written in place, in the order they are made, which is the order a
// command buffer played back at the end of the update would apply them; the rest of the frame sees the same world.
// A record whose entity or component is missing still goes to the command buffer, which skips it at playback with
// its usual message.
using System.Numerics;
using System.Runtime.CompilerServices;
using Fray.Engine.Ecs;

namespace Fray.Creature;

/// <summary>The records of one hit-resolution update, written in place (see the file's note).</summary>
public readonly struct HitRecords
{
    readonly EntityCommandBuffer _ecb;
    readonly BufferLookup<SkillEntities> _skillEntities;
    readonly ComponentLookup<SkillTag> _skillTag;
    readonly BufferLookup<SkillTriggerData> _skillEvents;
    readonly BufferLookup<DamageNumberBuffer> _numbers;
    readonly ComponentLookup<EnterHitTag> _hitTags;
    readonly ComponentLookup<RepelStartTag> _repels;
    readonly ComponentLookup<EnterDieTag> _dies;
    readonly BufferLookup<CreatureStatusProcessBuffer> _requests;
    readonly BufferLookup<BulletTriggerBuffer> _bulletEvents;
    readonly BufferLookup<UIUpdateBuffer> _ui;
    readonly BufferLookup<DpsCalcBuffer> _statistics;
    readonly BufferLookup<PlaySoundBuffer> _sounds;
    readonly BufferLookup<BulletCreateBuffer> _bullets;
    readonly BufferLookup<DestroyEffectByFrom> _effectEnds;
    // Every hit adds to these two: found once per update.
    readonly Entity _mission, _player;
    readonly DynamicBuffer<PlaySoundBuffer> _missionSounds;
    readonly DynamicBuffer<DpsCalcBuffer> _playerStatistics;

    /// <summary>
    /// Writers for <paramref name="world"/>; <paramref name="ecb"/> takes the records that cannot be written. The
    /// mission's sounds and the player's statistics are found once.
    /// </summary>
    public HitRecords(World world, EntityCommandBuffer ecb, Entity mission = default, Entity localPlayer = default)
    {
        _ecb = ecb;
        _skillEntities = world.GetBufferLookup<SkillEntities>(true);
        _skillTag = world.GetComponentLookup<SkillTag>(true);
        _skillEvents = world.GetBufferLookup<SkillTriggerData>();
        _numbers = world.GetBufferLookup<DamageNumberBuffer>();
        _hitTags = world.GetComponentLookup<EnterHitTag>();
        _repels = world.GetComponentLookup<RepelStartTag>();
        _dies = world.GetComponentLookup<EnterDieTag>();
        _requests = world.GetBufferLookup<CreatureStatusProcessBuffer>();
        _bulletEvents = world.GetBufferLookup<BulletTriggerBuffer>();
        _ui = world.GetBufferLookup<UIUpdateBuffer>();
        _statistics = world.GetBufferLookup<DpsCalcBuffer>();
        _sounds = world.GetBufferLookup<PlaySoundBuffer>();
        _bullets = world.GetBufferLookup<BulletCreateBuffer>();
        _effectEnds = world.GetBufferLookup<DestroyEffectByFrom>();
        _mission = _sounds.TryGet(mission, out _missionSounds) ? mission : Entity.Null;
        _player = _statistics.TryGet(localPlayer, out _playerStatistics) ? localPlayer : Entity.Null;
    }

    /// <summary>The skill event to every skill of <paramref name="master"/>, in the order of its skill list.</summary>
    public void Trigger(Entity master, in SkillTriggerData data)
    {
        if (_skillEntities.TryGet(master, out var skills)) Trigger(skills, data);
    }

    /// <summary>The skill list of a creature that several events go to (none: the default, empty view).</summary>
    public DynamicBuffer<SkillEntities> SkillsOf(Entity master) => _skillEntities.TryGet(master, out var skills) ? skills : default;

    /// <summary>The skill event to every skill of a list from <see cref="SkillsOf"/>, in its order.</summary>
    // Most creatures have no skill: that test is made where the event is sent.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trigger(DynamicBuffer<SkillEntities> skills, in SkillTriggerData data)
    {
        if (HasAny(skills)) TriggerAll(skills, data);
    }

    /// <summary>Whether a list from <see cref="SkillsOf"/> holds a skill: without, its events need not be built.</summary>
    public static bool HasAny(DynamicBuffer<SkillEntities> skills) => skills.IsCreated && !skills.IsEmpty;

    [MethodImpl(MethodImplOptions.NoInlining)]
    void TriggerAll(DynamicBuffer<SkillEntities> skills, in SkillTriggerData data)
    {
        // A creature's skills mostly share one archetype: the finder reads each skill's record once for both the tag
        // and the list. A tagged skill without a list goes to the command buffer.
        var finder = _skillEvents.FinderWith<SkillTag>();
        for (var i = 0; i < skills.Length; i++)
        {
            var skill = skills[i].Value;
            if (finder.TryGet(skill, out var events)) events.Add(data);
            else if (_skillTag.Has(skill)) _ecb.AppendToBuffer(skill, data);
        }
    }

    /// <summary>Queues one request on the creature and switches its queue on; creatures without a queue are left alone.</summary>
    public void Request(Entity creature, in CreatureStatusProcessBuffer request)
    {
        if (!_requests.TryGet(creature, out var queue)) return;
        queue.Add(request);
        _requests.SetEnabled(creature, true);
    }

    /// <summary>A number to show on the creature, its buffer switched on.</summary>
    public void Number(Entity creature, in DamageNumberBuffer number)
    {
        // Numbers are mostly left on: the switch (an atomic write) is skipped then.
        if (_numbers.TryGetSwitchedOn(creature, out var numbers))
        {
            numbers.Add(number);
            return;
        }
        _ecb.SetEnabled<DamageNumberBuffer>(creature, true);
        _ecb.AppendToBuffer(creature, number);
    }

    /// <summary>A miss number on the creature, its buffer switched on; a creature without numbers shows none.</summary>
    public void Miss(Entity creature, Vector3 pos)
    {
        if (!_numbers.TryGetSwitchedOn(creature, out var numbers)) return;
        numbers.Add(new DamageNumberBuffer { IsDodge = true, ForcePos = pos, Element = ElementType.None });
    }

    /// <summary>The hit reaction, switched on.</summary>
    public void Hit(Entity creature, in EnterHitTag hit) => SetOn(_hitTags, creature, hit);

    /// <summary>The knock-back, switched on.</summary>
    public void Repel(Entity creature, in RepelStartTag repel) => SetOn(_repels, creature, repel);

    /// <summary>The death request, switched on.</summary>
    public void Die(Entity creature, in EnterDieTag die) => SetOn(_dies, creature, die);

    /// <summary>An event for the bullet's behaviours, when it has any.</summary>
    public void BulletEvent(Entity bullet, in BulletTriggerBuffer e)
    {
        if (_bulletEvents.TryGet(bullet, out var events)) events.Add(e);
    }

    /// <summary>The behaviour events of a bullet that several events go to (none: the default, empty view).</summary>
    public DynamicBuffer<BulletTriggerBuffer> BulletEventsOf(Entity bullet) => _bulletEvents.TryGet(bullet, out var events) ? events : default;

    /// <summary>An event to a list from <see cref="BulletEventsOf"/>, when the bullet has the list.</summary>
    public static void BulletEvent(DynamicBuffer<BulletTriggerBuffer> events, in BulletTriggerBuffer e)
    {
        if (events.IsCreated) events.Add(e);
    }

    /// <summary>A message for the script UI on the player.</summary>
    public void UI(Entity player, in UIUpdateBuffer e) => Append(_ui, player, e);

    /// <summary>A line of the damage statistics on the player, when it keeps them.</summary>
    public void Statistics(Entity player, in DpsCalcBuffer e)
    {
        if (player == _player && !player.IsNull) _playerStatistics.Add(e);
        else if (_statistics.TryGet(player, out var lines)) lines.Add(e);
    }

    /// <summary>A sound request on the mission entity.</summary>
    public void Sound(Entity mission, in PlaySoundBuffer e)
    {
        if (mission == _mission && !mission.IsNull) _missionSounds.Add(e);
        else Append(_sounds, mission, e);
    }

    /// <summary>A bullet request on the mission entity.</summary>
    public void CreateBullet(Entity mission, in BulletCreateBuffer e) => Append(_bullets, mission, e);

    /// <summary>An effect to end, on the mission entity.</summary>
    public void DestroyEffect(Entity mission, in DestroyEffectByFrom e) => Append(_effectEnds, mission, e);

    void Append<T>(BufferLookup<T> lookup, Entity entity, in T element) where T : unmanaged, IBufferElement
    {
        if (lookup.TryGet(entity, out var buffer)) buffer.Add(element);
        else _ecb.AppendToBuffer(entity, element);
    }

    void SetOn<T>(ComponentLookup<T> lookup, Entity entity, in T value) where T : unmanaged
    {
        if (lookup.TrySetOn(entity, value)) return;
        _ecb.Set(entity, value);
        _ecb.SetEnabled<T>(entity, true);
    }
}
