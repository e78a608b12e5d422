using System.Numerics;
using Fray.DropItem;
using Fray.Engine.Ecs;
using Fray.Game.Tests.ScriptsFray.Creature;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.DropItem;

// The four drop-item systems and the pickups over the combat fixture's player, standing at the origin with the
// pickup, request, event and skill lists it carries in a battle, and one skill that records the events it is sent.
public sealed class DropItemFixture
{
    public readonly CreatureSystemFixture Systems = new(typeof(DropItemInitSystem), typeof(DropItemForceSystem), typeof(DropItemPickSystem),
        typeof(DropItemFlySystem), typeof(PlayerPickupSystem), typeof(PlayerPickupSkillSystem));
    public readonly Entity Player;
    public readonly Entity Skill;

    public DropItemFixture(EPlayMode playMode = EPlayMode.Move)
    {
        var w = World;
        // Every group, so the drop-item group runs after the player group as in a battle.
        BattleSystemGroups.Create(w);
        Player = Systems.Combat.Player;
        w.Add(Player, new LocalPlayerTag { Id = 1 });
        w.Add(Player, LocalTransform.FromPosition(Vector3.Zero));
        w.AddBuffer<PickupBuffer>(Player, false);
        w.AddBuffer<UIUpdateBuffer>(Player);
        w.AddBuffer<CreatureStatusProcessBuffer>(Player, false);
        w.Add(Player, new PickupSkillTag(), false);
        Skill = w.CreateEntity();
        w.Add(Skill, new SkillTag { Id = 7 });
        w.AddBuffer<SkillTriggerData>(Skill);
        w.AddBuffer<SkillEntities>(Player).Add(new SkillEntities { Value = Skill });
        w.AddBuffer<PlaySoundBuffer>(Global.Entity);
        w.AddBuffer<CreateSkillBuffer>(Global.Entity);
        w.AddBuffer<RemoveSkillBuffer>(Global.Entity);
        w.GetRef<MissionModeData>(Global.Entity).PlayMode = playMode;
    }

    public World World => Systems.World;
    public GlobalAspect Global => Systems.Global;

    public DropItemConfig[] Rows { set => Systems.Combat.DropItemRows = value; }

    /// <summary>A lying item (idle on, nothing else) of the row at the position.</summary>
    public Entity Item(int id, Vector3 position, bool canMagnet = false, int value = 0, float createTime = 0)
    {
        var w = World;
        var e = w.CreateEntity();
        w.Add(e, new DropItemProperties { Id = id, CanMagnet = canMagnet, Value = value });
        w.Add(e, new DropItemInitTag { Id = id }, false);
        w.Add(e, new DropItemIdleTag { Id = id, CreateTime = createTime });
        w.Add(e, new DropItemFlyTag(), false);
        w.Add(e, new DropItemForceTag(), false);
        w.Add(e, new RandomSeeds(99));
        w.Add(e, LocalTransform.FromPosition(position));
        return e;
    }

    public void Pick(params PickupBuffer[] entries)
    {
        var list = World.GetBuffer<PickupBuffer>(Player);
        foreach (var entry in entries) list.Add(entry);
        World.SetEnabled<PickupBuffer>(Player, true);
    }

    public SkillTriggerData[] Events()
    {
        var list = World.GetBuffer<SkillTriggerData>(Skill);
        var copy = list.AsSpan().ToArray();
        list.Clear();
        return copy;
    }

    public UIUpdateBuffer[] Reports()
    {
        var list = World.GetBuffer<UIUpdateBuffer>(Player);
        var copy = list.AsSpan().ToArray();
        list.Clear();
        return copy;
    }

    public void Step(float deltaTime = 0.1f, int frames = 1) => Systems.Step(deltaTime, frames);
}
