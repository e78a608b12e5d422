// The battle's process-wide state lives in statics that the rest of the game reads by name: the set-up record, the
// bridge to the script UI, the camera's measured points, the sticks, the view pools, the current battle world, the
// fixed seed and the measured frame rate. This is the one place that puts them back, so leaving a battle and every
// test reset the same fields, not each its own list. A static added to the battle is reset here, or it outlives it.
namespace Fray;

public static class BattleStatics
{
    /// <summary>Raised once the battle statics are put back after a battle scene went; the world's owner renews the world.</summary>
    public static event Action? Left;

    /// <summary>
    /// What leaving a battle scene ends: every battle static back as a fresh process has it, the mirror and the set-up
    /// record included (the result screen has been read by then). The fixed seed is the program's option and stays.
    /// </summary>
    public static void LeaveBattle()
    {
        FightData.Reset();
        UIDataTransfer.Reset();
        CameraController.Reset();
        ViewTemplates.Clear();
        DamageNumberPool.DestroyAll();
        EffectController.Clear();
        FactoryServiceEventSystem.LastPlayTime.Clear();
        VirtualMoveJoystick.ResetStatics();
        VirtualAimJoystick.ResetStatics();
        SceneFight.fps = 0;
        Left?.Invoke();
    }

    /// <summary>Every battle static as a fresh process has it; the battle world itself is its owner's to dispose.</summary>
    public static void Reset()
    {
        MissionSetup.FixedSeedIndex = null;
        GlobalRandom.Restart(null);
        BattleWorld.Current = null;
        LeaveBattle();
    }
}
