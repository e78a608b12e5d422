using Fray.Engine.Ecs;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Mission;

// With the other tests of the battle statics, never beside them.
[Collection(TableCollection.Name)]
public sealed class BattleStaticsTests
{
    [Fact]
    public void LeavingABattleEndsTheFightButKeepsTheResultsAndResetPutsEveryAreaBack()
    {
        using var world = new World("Statics");
        try
        {
            FightData.MissionId = 7;
            MissionSetup.FixedSeedIndex = 3;
            BattleWorld.Current = world;
            UIDataTransfer.InFight = true;
            UIDataTransfer.MonsterCount = 4;
            UIDataTransfer.CurHp = 5;
            UIDataTransfer.UIEvents.Add(new UIEventData_ToGame(UIEventToGame.Pause));
            SceneFight.fps = 30;

            BattleStatics.LeaveBattle();
            Assert.Equal((false, 0f), (UIDataTransfer.InFight, SceneFight.fps));
            Assert.Equal((4, 5f, 1), (UIDataTransfer.MonsterCount, UIDataTransfer.CurHp, UIDataTransfer.UIEvents.Count));

            BattleStatics.Reset();
            Assert.Equal((0, (int?)null, (World?)null), (FightData.MissionId, MissionSetup.FixedSeedIndex, BattleWorld.Current));
            Assert.Equal((0, 0f, 0), (UIDataTransfer.MonsterCount, UIDataTransfer.CurHp, UIDataTransfer.UIEvents.Count));
        }
        finally
        {
            BattleStatics.Reset();
        }
    }
}
