/*
 * Checks what happens in one battle frame when death requests reach the local player and the
 * characters of its squad. Squad builds a PlayerLifeFixture with physics, the player's and
 * characters' death systems, config rows, two characters and two wall slots. A test then changes
 * the starting state if it needs to, raises requests with Kill, runs Step once and reads the tags
 * and request buffers left behind. The player's death also decides the fate of the characters, so
 * a test that kills only the player still checks both.
 */
using System.Numerics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Player;

// The local player (maximum HP 999, two wall slots, death effect 40 and sound 41) dies with two characters in its
// squad: 7 in slot 0 with HP factor 0.5 and 8 in slot 2 with none (death effect 50, sound 51). The characters'
// death runs too, so those that die with the player are seen dead in the same frame.
public sealed class LocalPlayerDeadSystemTests
{
    /// <summary>
    /// PooledAt differs from the origin, where the other character stands, so a position in an
    /// expected request tells whose it is.
    /// </summary>
    static readonly Vector3 SlotA = new(-1, 0, 0), SlotB = new(1, 0, 0), PooledAt = new(2, 0, 0);

    /// <summary>
    /// A list with a single id leaves a random pick only one outcome, so the tests can expect exact
    /// effect and sound ids.
    /// </summary>
    static IntRandomArr Ids(params int[] ids) => CacheHelper.CreateRandomArray(ids);

    /// <summary>
    /// Owns the fixture: disposing the squad disposes the world and its colliders.
    /// </summary>
    sealed class Squad : IDisposable
    {
        public readonly PlayerLifeFixture F;
        public readonly Entity Pooled, Falls;

        public Squad(EPlayMode mode)
        {
            F = new PlayerLifeFixture(mode, true, typeof(LocalPlayerDeadSystem), typeof(CharacterDeadSystem));
            // Both rows must be set before the first Step, which copies them into the config cache
            // once.
            F.PlayerRow = new LocalPlayerConfig { Id = PlayerLifeFixture.PlayerId, DieEffect = Ids(40), DieSound = Ids(41) };
            F.CharacterRows =
            [
                new CharacterConfig { Id = 7, DieEffect = Ids(50), DieSound = Ids(51) },
                new CharacterConfig { Id = 8, DieEffect = Ids(50), DieSound = Ids(51) },
            ];
            Pooled = F.Character(7, 0, hpFactor: 0.5f, pos: PooledAt);
            Falls = F.Character(8, 2, hpFactor: 0);
            // The tag starts enabled on both characters, so finding it disabled later proves that
            // the player's death handled them. If it started disabled, that check would pass even
            // when nothing ran.
            foreach (var c in new[] { Pooled, Falls }) F.World.SetEnabled<DisableHurtTag>(c, true);
            var slots = F.World.GetBuffer<WallSlotsBuffer>(F.Player);
            slots.Add(new WallSlotsBuffer { Pos = SlotA });
            slots.Add(new WallSlotsBuffer { Pos = SlotB });
        }

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(EPlayMode.Tower)]
    [InlineData(EPlayMode.TowerSquad)]
    [InlineData(EPlayMode.Move)]
    public void ThePlayersDeathGivesAFactoredCharacterItsOwnPoolAndTakesTheOthersWithIt(EPlayMode mode)
    {
        using var s = new Squad(mode);
        var f = s.F;
        // Only the player gets a request. BanDrop is set here so that it can be traced into the
        // request that the falling character receives.
        f.Kill(f.Player, banDrop: true);
        f.Step();

        Assert.True(f.On<StatusDead>(f.Player));
        Assert.False(f.On<EnterDieTag>(f.Player));
        // A walker keeps its body; the wall leaves the physics world.
        Assert.Equal(mode == EPlayMode.Move ? PhysicsWorldIndex.Simulated : PhysicsWorldIndex.Removed, f.WorldIndex(f.Player));
        // BoolValue is left at false, which switches the master off; the revive sends the same
        // request with true. In Move no such request is expected.
        Assert.Equal(mode == EPlayMode.Move ? [] : [new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.SetMasterActive }], f.Requests(f.Player));
        Assert.Single(f.Events(f.Player), e => e.Type == ESkillTrigger.OnDead);

        // 999 x 0.5 = 499.5, cut to 499.
        Assert.False(f.On<DisableHurtTag>(s.Pooled));
        Assert.False(f.On<StatusDead>(s.Pooled));
        Assert.Equal([new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.SetHp, FloatValue1 = 499, FloatValue2 = 499 }], f.Requests(s.Pooled));
        // The buffer is added disabled, so the entry alone is not enough: the death must also
        // enable the buffer.
        Assert.True(f.On<CreatureStatusProcessBuffer>(s.Pooled));
        Assert.Equal([new ProgressBarCreateBuffer { StartPos = PooledAt, Value = 1, Parent = s.Pooled, IsGreen = true }], f.Bars);

        Assert.False(f.On<DisableHurtTag>(s.Falls));
        Assert.True(f.On<StatusDead>(s.Falls));
        Assert.False(f.On<EnterDieTag>(s.Falls));
        // The test never calls Kill on this character, so the flag can only have come from the
        // player's request. The tag's values stay readable after it has been disabled.
        Assert.True(f.World.Get<EnterDieTag>(s.Falls).BanDrop);
        Assert.Equal(PhysicsWorldIndex.Removed, f.WorldIndex(s.Falls));
        Assert.True(f.On<HybridEventDie>(s.Falls));
        Assert.Equal([new UIUpdateBuffer { Type = UIEventToTS.CharacterDead, Param1 = 8, Param2 = 2 }], f.UI);
        Assert.Single(f.Events(s.Falls), e => e.Type == ESkillTrigger.OnDead);

        // Order matters in this comparison: the player's effects, one per wall slot, come before
        // the character's, which appears at the origin because Falls was created without a
        // position. The slots are filled in every mode here, so Move expects the same list.
        Assert.Equal(
        [
            new EffectCreateBuffer { ResourceId = 40, Pos = SlotA }, new EffectCreateBuffer { ResourceId = 40, Pos = SlotB },
            new EffectCreateBuffer { ResourceId = 50, Pos = Vector3.Zero },
        ], f.Effects);
        Assert.Equal([new PlaySoundBuffer { From = ESoundFrom.PlayerDie, SoundId = 41 }, new PlaySoundBuffer { From = ESoundFrom.CharacterDie, SoundId = 51 }],
            f.Sounds);
    }

    /// <summary>
    /// The last two values of a row are the expected effect and sound. They differ only without
    /// slots: effects are placed per slot, so an empty list gives none, while the sound needs no
    /// slot. Banning the trigger holds back only the OnDead event.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, true, true)]
    [InlineData(false, false, false, false, false, true)]   // no slot objects (Move): no effect, the sound still plays
    [InlineData(false, true, false, true, false, false)]    // banned effect: neither effect nor sound
    [InlineData(false, false, true, true, true, true)]      // banned trigger
    [InlineData(true, false, false, true, false, false)]    // already dead: consumed and ignored
    public void WhatADeathShowsAndTells(bool alreadyDead, bool banEffect, bool banTrigger, bool slots, bool effect, bool sound)
    {
        using var s = new Squad(EPlayMode.Tower);
        var f = s.F;
        if (!slots) f.World.GetBuffer<WallSlotsBuffer>(f.Player).Clear();
        f.World.SetEnabled<StatusDead>(f.Player, alreadyDead);
        f.Kill(f.Player, banEffect: banEffect, banTrigger: banTrigger);
        f.Step();

        Assert.False(f.On<EnterDieTag>(f.Player));
        // One effect for each of the two slots. Filtering by id 40 leaves out effect 50, which the
        // falling character adds in the same frame.
        Assert.Equal(effect ? 2 : 0, f.Effects.Count(e => e.ResourceId == 40));
        Assert.Equal(sound, f.Sounds.Any(e => e.From == ESoundFrom.PlayerDie));
        Assert.Equal(!alreadyDead && !banTrigger, f.Events(f.Player).Any(e => e.Type == ESkillTrigger.OnDead));
        // The squad's fate is decided once, at the death that counts.
        Assert.Equal(alreadyDead, f.On<DisableHurtTag>(s.Pooled));
        Assert.Equal(!alreadyDead, f.On<StatusDead>(s.Falls));
    }

    [Fact]
    public void ASecondDeathOfACharacterIsConsumedAndIgnored()
    {
        using var s = new Squad(EPlayMode.Tower);
        var f = s.F;
        f.World.SetEnabled<StatusDead>(s.Falls, true);
        // The player is not killed here, so any sound, UI entry or event could only come from this
        // repeated death.
        f.Kill(s.Falls);
        f.Step();
        Assert.False(f.On<EnterDieTag>(s.Falls));
        Assert.Empty(f.UI);
        Assert.Empty(f.Sounds);
        Assert.Empty(f.Events(s.Falls));
    }

    [Fact]
    public void WhilePausedNobodyDies()
    {
        using var s = new Squad(EPlayMode.Tower);
        var f = s.F;
        f.Paused = true;
        f.Kill(f.Player);
        f.Kill(s.Falls);
        f.Step();
        // The requests stay enabled rather than being dropped, so they are still pending when the
        // pause ends.
        Assert.True(f.On<EnterDieTag>(f.Player));
        Assert.True(f.On<EnterDieTag>(s.Falls));
        Assert.False(f.On<StatusDead>(f.Player));
        Assert.False(f.On<StatusDead>(s.Falls));
    }
}
