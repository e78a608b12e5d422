// Completes a new local player once: its HP (or its death on entry), the team skills, the wall's look and the
// event that tells the script UI the player is ready. Runs while paused.
using Fray.Engine;
using Fray.Engine.Ecs;

namespace Fray.Player;

// After the spawn, so a new player is completed in the frame it is created.
[UpdateInGroup(typeof(CreatureInitSystemGroup)), UpdateAfter(typeof(LocalPlayerSpawnSystem))]
public sealed class LocalPlayerInitialSystem() : BattleSystem(BattleNeeds.Battle)
{
    EntityQuery _players = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _players = World.Query().With<LocalPlayerInitTag>().With<LocalToWorld>().With<CreatureProperties>();
        RequireForUpdate(_players);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        var lookups = AttrLookups.From(World, frame.Cache.Cache);
        _scratch.Clear();
        _players.GetEntities(_scratch);
        foreach (var player in _scratch)
        {
            var tag = World.Get<LocalPlayerInitTag>(player);
            Commands.Remove<LocalPlayerInitTag>(player);
            SetHp(player, tag, lookups);
            var position = World.Get<LocalToWorld>(player).Position;
            foreach (var skillId in FightData.TeamSkills) SkillHelper.AddSkill(global.Entity, player, skillId, position, Commands);
            if (global.PlayMode is EPlayMode.Tower or EPlayMode.TowerSquad)
                Commands.Add(player, new MaterialWallHp { Percent = 1, Rotate = global.Random.NextFloat() });
            Commands.AppendToBuffer(player, new UIUpdateBuffer { Type = UIEventToTS.LocalCharacterInit });
        }
    }

    void SetHp(Entity player, in LocalPlayerInitTag tag, in AttrLookups lookups)
    {
        ref var creature = ref World.GetRef<CreatureProperties>(player);
        if (tag.Dead)
        {
            // Enters dead: dies this frame without drop, effect, sound or skill trigger.
            creature.CurHp = 0;
            Commands.Set(player, new EnterDieTag { BanDrop = true, BanTrigger = true, BanEffect = true });
            Commands.SetEnabled<EnterDieTag>(player, true);
        }
        else if (tag.CurHp <= 0) creature.CurHp = AttrHelper.CalcMaxHp(player, lookups);
        else
        {
            creature.CurHp = tag.CurHp;
            Commands.Add(player, new LocalPlayerHpSetTag { CurHp = tag.CurHp });
        }
    }
}
