// The battle's process-wide state lives in statics that the rest of the game reads by name: the set-up record, the
// bridge to the script UI, the current battle world, the fixed seed and the measured frame rate. This is the one place
// that puts them back, so leaving a battle and every test reset the same fields, not each its own list.
namespace Fray;

public static class BattleStatics
{
    /// <summary>What leaving a battle scene ends: the in-fight flag and the measured frame rate. The mirror stays for the result screen.</summary>
    public static void LeaveBattle()
    {
        UIDataTransfer.InFight = false;
        SceneFight.fps = 0;
    }

    /// <summary>Every battle static as a fresh process has it; the battle world itself is its owner's to dispose.</summary>
    public static void Reset()
    {
        FightData.Clear();
        MissionSetup.FixedSeedIndex = null;
        BattleWorld.Current = null;
        UIDataTransfer.Reset();
        CameraController.Reset();
        ViewTemplates.Clear();
        FactoryServiceEventSystem.LastPlayTime.Clear();
        LeaveBattle();
    }
}
