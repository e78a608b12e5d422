/*
 * Steps a whole sample battle to check how a newly joined character is initialised. The
 * constructor builds the battle and finds the local player; Join then creates the character
 * through the factory, still tagged CharacterInitTag, and the next step does the initialising that
 * the tests read back. The outcome turns on whether the player is alive at that step, on the gun
 * id and rarity, and on the character's row. Requests are read from the battle's global buffers,
 * which Join empties first.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Player;

// The sample Tower battle with its wall in place; a Ranger (character 1, gun 1, row skill 1010) joins at slot 0.
[Collection(TableCollection.Name)]
public sealed class CharacterInitialSystemTests : IDisposable
{
    readonly BattleFixture _battle = new();
    readonly Entity _player;

    public CharacterInitialSystemTests()
    {
        FightData.WallResId = 903;
        _battle.Step();
        Assert.True(_battle.World.TryGetSingletonEntity<LocalPlayerTag>(out _player));
        _battle.Step();
    }

    public void Dispose() => _battle.Dispose();

    World W => _battle.World;

    /// <summary>
    /// Returns the new character while it still carries CharacterInitTag. Single() demands exactly
    /// one such entity, so a second Join has to wait until a step has removed the tag from the
    /// first.
    /// </summary>
    Entity Join(float hpFactor = 0, int rarity = 2, int gunId = 1)
    {
        var global = _battle.Global;
        Assert.True(CacheAspect.TryGet(W, out var cache));
        var ecb = new EntityCommandBuffer(W);
        var props = new HeroProps { CharacterId = 1, GunId = gunId, HpFactor = hpFactor };
        FactoryHelper.CreateCharacter(cache, global, _player, props, 0, rarity, new Vector3(1, 0, -6), ecb, W.GetComponentLookup<StatusDead>(true));
        ecb.Playback();
        // Drops the requests filed so far, so that what a test finds later comes from its own
        // step.
        global.CreateSkillBuffer.Clear();
        global.ProgressBarCreateBuffer.Clear();
        var list = new List<Entity>();
        W.Query().With<CharacterInitTag>().GetEntities(list);
        return list.Single();
    }

    int[] SkillRequests() => _battle.Global.CreateSkillBuffer.AsSpan().ToArray().Select(r => r.SkillId).ToArray();

    int RaritySkill(int rarity)
    {
        Assert.True(CacheAspect.TryGet(W, out var cache));
        Assert.True(cache.GetGunConfig(1, out var gun));
        return GunHelper.GetGunRarityData(gun, rarity).SkillId;
    }

    [Fact]
    public void WhileThePlayerLivesTheCharacterIsProtectedAndGetsItsSkillsGunAndView()
    {
        // The entry of character 2 stands between the two of character 1, so the result shows both
        // the filter (2002 is left out) and the kept order (2001, then 2003).
        FightData.HeroSkills.AddRange([new HeroSkill { CharacterId = 1, SkillId = 2001 }, new HeroSkill { CharacterId = 2, SkillId = 2002 },
            new HeroSkill { CharacterId = 1, SkillId = 2003 }]);
        var c = Join(rarity: 3);

        _battle.Step();

        Assert.False(W.Has<CharacterInitTag>(c));
        Assert.True(W.IsEnabled<DisableHurtTag>(c));
        Assert.Equal(0f, W.Get<DisableHurtTag>(c).ContTime);
        // Beside a living player the character has only a token pool of 1 and no progress bar;
        // DisableHurtTag keeps it from harm.
        Assert.Equal((1f, 1f), (W.Get<CreatureProperties>(c).FullHp, W.Get<CreatureProperties>(c).CurHp));
        Assert.Equal(0, _battle.Global.ProgressBarCreateBuffer.Length);
        // Hero skills in list order, then the row's, then the gun's rarity skill.
        Assert.Equal(1005, RaritySkill(3));
        Assert.Equal([2001, 2003, 1010, 1005], SkillRequests());
        var gun = W.Get<CreatureGun>(c).Value;
        Assert.Equal((1, 3, c), (W.Get<GunProperties>(gun).Id, W.Get<GunProperties>(gun).Rarity, W.Get<GunProperties>(gun).Master));
        var link = W.Get<HybridLinkTag>(c);
        Assert.Equal((EHybridType.Character, 1, 3, new Vector3(1, 0, -6)), (link.Type, link.Id, link.Rarity, link.InitPos));
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.3337f, 0.3337f)]   // not rounded
    [InlineData(0f, 0.01f)]          // no share given: a small pool, not death
    [InlineData(-1f, 0.01f)]
    public void JoiningADeadPlayerGivesTheCharacterAPoolOfItsOwn(float hpFactor, float share)
    {
        // The player has to be dead before Join and the step, since that is what selects a
        // separate pool over protection.
        W.SetEnabled<StatusDead>(_player, true);
        Assert.True(CacheAspect.TryGet(W, out var cache));
        var maxHp = AttrHelper.CalcMaxHp(_player, AttrLookups.From(W, cache.Cache));
        var c = Join(hpFactor);

        _battle.Step();

        var hp = W.Get<CreatureProperties>(c);
        // The floats are compared exactly. A factor of 0.5 gives half the player's maximum HP,
        // while 0 and -1 both end at a hundredth of it.
        Assert.Equal((share * maxHp, share * maxHp), (hp.FullHp, hp.CurHp));
        Assert.False(W.IsEnabled<DisableHurtTag>(c));
        var bar = _battle.Global.ProgressBarCreateBuffer.AsSpan().ToArray().Single();
        Assert.Equal((c, true, 1f), (bar.Parent, bar.IsGreen, bar.Value));
    }

    [Fact]
    public void NoGunMeansNoRaritySkillButTheViewIsStillAsked()
    {
        var c = Join(gunId: 0);
        _battle.Step();
        Assert.Equal([1010], SkillRequests());
        Assert.True(W.Get<CreatureGun>(c).Value.IsNull);
        Assert.True(W.Has<HybridLinkTag>(c));
    }

    [Fact]
    public void AMissingCharacterRowIsLoggedAndGivesNoRowSkills()
    {
        var c = Join(rarity: 5);
        // The id is changed only after Join, so the factory works with the valid row 1 and the
        // missing row is met during initialisation. Rarity 5 has no gun data either, which removes
        // the last source of skill requests.
        W.GetRef<CharacterProperties>(c).Id = 77;
        using var log = Log.Capture();

        _battle.Step();

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "找不到CharacterId:77");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "GetGunRarityData error, rarity:5");
        Assert.Empty(SkillRequests());
        Assert.False(W.Get<CreatureGun>(c).Value.IsNull);   // the gun is still made
        Assert.True(W.Has<HybridLinkTag>(c));
    }
}
