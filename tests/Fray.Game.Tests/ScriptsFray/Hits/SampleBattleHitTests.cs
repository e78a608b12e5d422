/*
 * Runs one hit through the complete sample battle instead of the small world of HitFixture. The
 * test warms the battle up, builds a shooter and a bullet by hand, queues the damage on the wall
 * and steps one more frame. It then checks the wall's HP, the damage buffer, the log and the
 * requested number. FightData is static and outlives the test, hence the finally block.
 */
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Hits;

// The sample Tower battle: a monster-side rifle round (row 1 of the sample "Bullet" table) hits the wall.
[Collection(TableCollection.Name)]
public sealed class SampleBattleHitTests
{
    [Fact]
    public void AHitOnTheWallLowersItsHpAndShowsTheNumberWhereItStruck()
    {
        using var battle = new BattleFixture();
        FightData.WallResId = 903;
        FightData.CurrHp = 250;
        try
        {
            var world = battle.World;
            battle.Step(frames: 31);   // past the delayed HP write
            Assert.True(world.TryGetSingletonEntity<LocalPlayerTag>(out var wall));
            // Read after the warm-up and used as the base, so the test does not depend on how the
            // battle arrived at the wall's HP.
            var hpBefore = world.Get<CreatureProperties>(wall).CurHp;

            var shooter = world.CreateEntity();
            world.Add(shooter, new CreatureProperties { Type = ECreatureType.Small, Team = ETeamId.Monster, FullHp = 10, CurHp = 10 });
            var bullet = world.CreateEntity();
            // Atk 12 with a damage factor of 1 must take exactly 12 HP, and the number is later
            // found by that value.
            world.Add(bullet, new BulletProperties { BulletId = 1, From = EBulletFrom.Default, Element = ElementType.Bullet, Atk = 12, MasterCreature = shooter, Team = ETeamId.Monster });
            var hitPos = new Vector3(1, 1, -6);
            world.GetBuffer<DamageBuffer>(wall).Add(new DamageBuffer { Bullet = bullet, DamageFactor = 1, HitForward = Vector3.UnitZ, HitPos = hitPos });
            world.SetEnabled<DamageBuffer>(wall, true);
            // Capturing starts after the warm-up, so errors logged earlier do not count against
            // the hit.
            using var log = Log.Capture();
            battle.Step();

            Assert.Equal(hpBefore - 12, world.Get<CreatureProperties>(wall).CurHp);
            Assert.False(world.IsEnabled<DamageBuffer>(wall));
            Assert.Equal(0, battle.Global.LastHitTimer);
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
            // The number is requested in the same frame, where it struck (jittered by at most 0.5 across).
            var number = Assert.Single(world.GetBuffer<DamageNumberCreateBuffer>(battle.Mission).AsSpan().ToArray(), n => n.Value == 12);
            Assert.Equal(EDamageNumberType.Character, number.Id);
            Assert.InRange(number.Position.X, hitPos.X - 0.5f, hitPos.X + 0.5f);
            // Height is compared exactly because the jitter moves the number along X and Z.
            Assert.Equal(hitPos.Y, number.Position.Y);
            Assert.InRange(number.Position.Z, hitPos.Z - 0.5f, hitPos.Z + 0.5f);
            Assert.Empty(world.GetBuffer<LocalPlayerDps>(wall).AsSpan().ToArray());   // a monster's damage is no statistic
        }
        finally
        {
            // Put back so that the 250 HP do not reach a later battle.
            FightData.CurrHp = 0;
        }
    }
}
