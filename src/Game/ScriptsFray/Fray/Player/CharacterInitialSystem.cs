// Completes each new character once, the frame after its creation: protection while the player lives (or its own
// HP pool when the player is dead), its hero, row and gun-rarity skills, its gun, and the request for its view.
// Runs while paused, so a character added during a pause is ready when the battle resumes.
using System.Globalization;
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray.Player;

[UpdateInGroup(typeof(CreatureInitSystemGroup)), UpdateAfter(typeof(Creature.CreatureAddForceSystem))]
public sealed class CharacterInitialSystem() : BattleSystem(BattleNeeds.Factory)
{
    /// <summary>The share of the player's maximum HP a character gets when its hero gives none.</summary>
    public const float DefaultHpFactor = 0.01f;

    EntityQuery _characters = null!;
    readonly List<Entity> _visit = [];

    protected override void CreateQueries()
    {
        _characters = World.Query().With<CharacterInitTag>().With<CharacterProperties>().With<LocalToWorld>().With<CreatureProperties>();
        RequireForUpdate(_characters);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        var mission = frame.Mission;
        var cache = frame.Cache;
        var player = frame.LocalPlayer;
        var lookups = AttrLookups.From(World, cache.Cache);
        _visit.Clear();
        _characters.GetEntities(_visit);
        foreach (var character in _visit)
        {
            var tag = World.Get<CharacterInitTag>(character);
            var hero = World.Get<CharacterProperties>(character);
            var position = World.Get<LocalToWorld>(character).Position;
            Commands.Remove<CharacterInitTag>(character);
            ProtectOrGivePool(character, player, hero.Props.HpFactor, position, mission, lookups);
            AddHeroSkills(mission.Entity, character, hero.Id, position);
            AddRowSkills(mission.Entity, character, hero.Id, position);
            AddGun(cache, mission, character, tag, position);
            Commands.Add(character, new HybridLinkTag
            {
                Type = EHybridType.Character, Id = tag.CharacterId, Rarity = tag.Rarity, InitPos = tag.Pos,
            });
        }
        _visit.Clear();
    }

    /// <summary>The HP pool of a character that joins while the player is dead: a share of the player's maximum HP, not rounded.</summary>
    public static float PoolHp(float playerMaxHp, float hpFactor) => (hpFactor > 0 ? hpFactor : DefaultHpFactor) * playerMaxHp;

    void ProtectOrGivePool(Entity character, Entity player, float hpFactor, Vector3 position, GlobalAspect mission,
        in AttrLookups lookups)
    {
        // A player without the dead flag at all counts as dead.
        var playerDead = !World.Has<StatusDead>(player) || World.IsEnabled<StatusDead>(player);
        if (!playerDead)
        {
            Commands.SetEnabled<DisableHurtTag>(character, true);
            return;
        }
        var hp = PoolHp(AttrHelper.CalcMaxHp(player, lookups), hpFactor);
        Commands.AppendToBuffer(character, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.SetHp, FloatValue1 = hp, FloatValue2 = hp });
        Commands.SetEnabled<CreatureStatusProcessBuffer>(character, true);
        Commands.AppendToBuffer(mission.Entity, new ProgressBarCreateBuffer { StartPos = position, Value = 1f, Parent = character, IsGreen = true });
        Commands.SetEnabled<DisableHurtTag>(character, false);
    }

    void AddHeroSkills(Entity mission, Entity character, int characterId, Vector3 position)
    {
        foreach (var skill in FightData.HeroSkills)
            if (skill.CharacterId == characterId) SkillHelper.AddSkill(mission, character, skill.SkillId, position, Commands);
    }

    void AddRowSkills(Entity mission, Entity character, int characterId, Vector3 position)
    {
        // The factory made the character from its cached row, so only a table that disagrees with the cache lands here.
        if (CharacterDeploy.GetDeploy(characterId) is not { } row)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "找不到CharacterId:{0}", characterId));
            return;
        }
        if (row.Skills is null) return;
        foreach (var skillId in row.Skills) SkillHelper.AddSkill(mission, character, skillId, position, Commands);
    }

    void AddGun(CacheAspect cache, GlobalAspect mission, Entity character, in CharacterInitTag tag, Vector3 position)
    {
        if (tag.GunId < 1 || !cache.GetGunConfig(tag.GunId, out var gun)) return;
        FactoryHelper.CreateGun(cache, mission, gun, tag.Rarity, character, Commands);
        var skillId = GunHelper.GetGunRarityData(gun, tag.Rarity).SkillId;
        if (skillId >= 1) SkillHelper.AddSkill(mission.Entity, character, skillId, position, Commands);
    }
}
