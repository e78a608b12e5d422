/*
 * Fills the static battle data by hand, then checks in two stages what ending a battle clears.
 * LeaveBattle puts the per-battle values back to their defaults and raises Left, while Reset also
 * drops the fixed seed index and the current world.
 */
using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Mission;

// With the other tests of the battle statics, never beside them.
[Collection(TableCollection.Name)]
public sealed class BattleStaticsTests
{
    [Fact]
    public void LeavingABattlePutsEveryBattleStaticBackButTheSeedOptionAndResetAlsoTheSeedAndWorld()
    {
        using var world = new World("Statics");
        var left = 0;
        // A named local function, so the finally block can take the same handler off the static
        // event again; the counter shows how often Left was raised.
        void OnLeft() => left++;
        BattleStatics.Left += OnLeft;
        try
        {
            FightData.MissionId = 7;
            FightData.LocalPlayerDead = true;
            FightData.CurrHp = 400;
            FightData.HeroList.Add(new HeroProps { CharacterId = 1 });
            MissionSetup.FixedSeedIndex = 3;
            BattleWorld.Current = world;
            UIDataTransfer.InFight = true;
            UIDataTransfer.MonsterCount = 4;
            UIDataTransfer.CurHp = 5;
            UIDataTransfer.TotalTime = 90;
            UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(UIEventToGame.Pause));
            CameraController.AimingPos = new System.Numerics.Vector3(1, 2, 3);
            SceneFight.fps = 30;

            BattleStatics.LeaveBattle();
            // A dead player, HP, kills or queued commands of the last battle would start the next one where it ended.
            Assert.Equal((0, 0, false, 0, EnumResolution.Low), (FightData.MissionId, FightData.CurrHp, FightData.LocalPlayerDead, FightData.HeroList.Count, FightData.Quality));
            Assert.Equal((false, 0, 0f, 0f, 0), (UIDataTransfer.InFight, UIDataTransfer.MonsterCount, UIDataTransfer.CurHp, UIDataTransfer.TotalTime, UIDataTransfer.UIEvents.Count));
            Assert.Equal((0f, System.Numerics.Vector3.Zero), (SceneFight.fps, CameraController.AimingPos));
            // The seed index and the world outlive LeaveBattle, and Left has been raised exactly
            // once by now.
            Assert.Equal((3, world, 1), (MissionSetup.FixedSeedIndex, BattleWorld.Current, left));

            BattleStatics.Reset();
            Assert.Equal(((int?)null, (World?)null), (MissionSetup.FixedSeedIndex, BattleWorld.Current));
        }
        finally
        {
            // Runs after a failed assertion too, so neither the handler nor the values set above
            // reach the next test in this process.
            BattleStatics.Left -= OnLeft;
            BattleStatics.Reset();
        }
    }
}
