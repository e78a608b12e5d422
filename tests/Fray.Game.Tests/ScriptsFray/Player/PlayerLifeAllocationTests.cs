using Fray.Engine.Ecs;
using Fray.Player;

namespace Fray.Game.Tests.ScriptsFray.Player;

// A busy frame of the six life systems (hits on the player and its squad, death requests for both, a revive under
// way) allocates nothing once warm.
public sealed class PlayerLifeAllocationTests
{
    [Fact]
    public void AWarmFrameAllocatesNothing()
    {
        using var f = new PlayerLifeFixture(EPlayMode.Tower, false, typeof(LocalPlayerHitSystem), typeof(LocalPlayerDeadSystem),
            typeof(LocalPlayerReviveSystem), typeof(CharacterHitSystem), typeof(CharacterDeadSystem), typeof(CharacterReviveSystem));
        var ids = CacheHelper.CreateRandomArray([5, 6]);
        f.PlayerRow = new LocalPlayerConfig { Id = PlayerLifeFixture.PlayerId, HitSound = ids, HitEffect = ids, DieEffect = ids, DieSound = ids };
        f.CharacterRows = [new CharacterConfig { Id = 7, HitSound = ids, HitEffect = ids, DieEffect = ids, DieSound = ids, ReviveEffect = ids }];
        var squad = new Entity[4];
        for (var i = 0; i < squad.Length; i++) squad[i] = f.Character(7, i, hpFactor: i % 2);

        void Busy()
        {
            f.Hit(f.Player, hitEffectId: 3);
            foreach (var c in squad) f.Hit(c, hitEffectId: 3);
            f.Kill(f.Player);
            f.Kill(squad[0]);
            // A revive that never gets past its first step: nothing in this fixture kills the player in between.
            f.World.SetEnabled<StatusDead>(squad[1], true);
            f.Revive(squad[1], 1);
            // The requests wait for factories this fixture leaves out.
            f.World.GetBuffer<EffectCreateBuffer>(f.Mission).Clear();
            f.World.GetBuffer<PlaySoundBuffer>(f.Mission).Clear();
            f.World.GetBuffer<ProgressBarCreateBuffer>(f.Mission).Clear();
            f.World.GetBuffer<UIUpdateBuffer>(f.Player).Clear();
            foreach (var c in squad) f.World.GetBuffer<CreatureStatusProcessBuffer>(c).Clear();
        }

        for (var frame = 0; frame < 3; frame++)
        {
            Busy();
            f.Step();
        }
        Assert.Equal(0, FrameAllocations.Steadiest(() => f.Step(), _ => Busy()));
    }
}
