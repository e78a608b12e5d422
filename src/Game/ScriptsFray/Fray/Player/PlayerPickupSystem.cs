// Applies what reached the local player this frame, first entry to last: heals summed into one cure, materials and
// gold summed into one report each, skills granted for a time, magnets. Stops while paused, so entries wait in the
// buffer and are applied together after the pause.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Player;

/// <summary>
/// Drains the PickupBuffer of each local player in one pass and turns the entries into skill
/// triggers, grants, magnet marks and summed reports. Apply walks the entries, keeping running
/// totals for healing, materials and gold, and Report sends the totals once the walk is over. Most
/// effects go through Commands, but the magnet marks and the clearing of the buffer are written
/// directly. A granted skill is only started here: its PickupSkillTag carries the time that
/// PlayerPickupSkillSystem counts, and that system removes the skill.
/// </summary>
[UpdateInGroup(typeof(PlayerSystemGroup))]
[UpdateAfter(typeof(LocalPlayerDeadSystem))]
public sealed class PlayerPickupSystem() : BattleSystem(BattleNeeds.Battle)
{
    /// <summary>
    /// Stands in when an entry gives no positive time. PlayerPickupSkillSystem only ends a skill
    /// whose ContTime is above 0, so a zero passed through would keep the skill for good.
    /// </summary>
    public const float DefaultSkillTime = 0.2f;

    EntityQuery _receivers = null!;
    EntityQuery<DropItemIdleTag, DropItemProperties> _lying = null!;
    readonly List<Entity> _scratch = [];

    protected override void CreateQueries()
    {
        _receivers = World.Query().With<LocalPlayerTag>().With<PickupBuffer>().With<LocalTransform>();
        _lying = World.Query<DropItemIdleTag, DropItemProperties>();
        RequireForUpdate(_receivers);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var attrs = AttrLookups.From(World, frame.Cache.Cache);
        var skills = World.GetBufferLookup<SkillEntities>(true);
        var skillTags = World.GetComponentLookup<SkillTag>(true);
        // The list is reused between frames, so it must be emptied before the query fills it or
        // last frame's entities would be visited too.
        _scratch.Clear();
        _receivers.GetEntities(_scratch);
        foreach (var player in _scratch) Apply(frame.Mission.Entity, player, attrs, skills, skillTags);
    }

    void Apply(Entity mission, Entity player, in AttrLookups attrs, BufferLookup<SkillEntities> skills, ComponentLookup<SkillTag> skillTags)
    {
        var entries = World.GetBuffer<PickupBuffer>(player);
        var heal = 0f;
        var materials = 0;
        var gold = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            // Fires for every entry ahead of its own effect, even when the action is None or
            // unknown.
            SkillHelper.DoSkillTrigger(player, skills, skillTags, new SkillTriggerData(ESkillTrigger.OnPickupItem) { IntValue1 = entry.DropItemId }, Commands);
            switch (entry.Action)
            {
                case EDropItemAction.None:
                    break;
                case EDropItemAction.AddHp:
                    // Param1 is a share of maximum HP: 0.1 with 200 maximum HP adds 20, and two
                    // such entries become a single cure of 40. A share of zero or less heals
                    // nothing, yet the OnPickupHp trigger below still fires.
                    var share = (float)entry.Param1;
                    if (share > 0) heal += share * AttrHelper.CalcMaxHp(player, attrs);
                    // The fraction before this frame's heal: the cure is applied by the request queue.
                    SkillHelper.DoSkillTrigger(player, skills, skillTags,
                        new SkillTriggerData(ESkillTrigger.OnPickupHp) { FloatValue1 = AttrHelper.GetHpPercent(player, attrs) }, Commands);
                    break;
                case EDropItemAction.AddMaterial:
                    var count = Amount(entry);
                    // The trigger carries this entry's own count, while the UI report gets the
                    // total: entries of 3 and 5 fire twice, with 3 and 5, and report 8.
                    SkillHelper.DoSkillTrigger(player, skills, skillTags, new SkillTriggerData(ESkillTrigger.OnPickupMaterial) { IntValue1 = count }, Commands);
                    materials += count;
                    break;
                case EDropItemAction.CastSkill:
                    GrantSkill(mission, player, entry);
                    break;
                case EDropItemAction.Magnet:
                    // Runs at once over the lying items instead of being queued. A second magnet
                    // in the same frame sets the same flags again and changes nothing.
                    _lying.Run(new MagnetJob());
                    break;
                case EDropItemAction.AddGold:
                    gold += Amount(entry);
                    break;
                default:
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "PlayerPickupJob error, 不存在的action:{0}", (int)entry.Action));
                    break;
            }
        }
        Report(player, heal, materials, gold, attrs);
        // The totals are already reported, so entries left here would be applied a second time on
        // the next pass. The buffer is emptied directly, while its disabling waits for the command
        // playback.
        entries.Clear();
        Commands.SetEnabled<PickupBuffer>(player, false);
    }

    /// <summary>The request's amount when it gave one, else the row's first parameter toward zero.</summary>
    static int Amount(in PickupBuffer entry) => entry.Value > 0 ? entry.Value : MathHelper.FloatToInt((float)entry.Param1);

    void GrantSkill(Entity mission, Entity player, in PickupBuffer entry)
    {
        var skillId = MathHelper.FloatToInt((float)entry.Param1);
        var time = (float)entry.Param2;
        // An id that truncates to zero or below, such as 0.9, grants nothing and leaves a running
        // PickupSkillTag untouched.
        if (skillId <= 0) return;
        SkillHelper.AddSkill(mission, player, skillId, World.Get<LocalTransform>(player).Position, Commands);
        // The player has one tag, so a new grant overwrites the id and restarts the timer at 0;
        // from then on only the latest skill is being timed.
        Commands.Set(player, new PickupSkillTag { SkillId = skillId, ContTime = time > 0 ? time : DefaultSkillTime, Timer = 0 });
        Commands.SetEnabled<PickupSkillTag>(player, true);
    }

    void Report(Entity player, float heal, int materials, int gold, in AttrLookups attrs)
    {
        // A total of zero or less sends no request, so the process buffer is not enabled for
        // nothing; materials and gold follow the same rule below.
        if (heal > 0)
        {
            Commands.AppendToBuffer(player, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.Cure, AddValue = heal });
            Commands.SetEnabled<CreatureStatusProcessBuffer>(player, true);
        }
        if (materials > 0)
            Commands.AppendToBuffer(player,
                new UIUpdateBuffer { Type = UIEventToTS.PickMaterial, Param1 = materials, Param2 = AttrHelper.CalcExpFactor(player, attrs) });
        if (gold > 0) Commands.AppendToBuffer(player, new UIUpdateBuffer { Type = UIEventToTS.PickGold, Param1 = gold });
    }

    /// <summary>Every lying item a magnet can attract starts its flight in the drop-item systems.</summary>
    readonly struct MagnetJob : IJobEntity<DropItemIdleTag, DropItemProperties>
    {
        public void Execute(in EntityContext context, ref DropItemIdleTag idle, ref DropItemProperties item)
        {
            if (item.CanMagnet) idle.Magnet = true;
        }
    }
}
