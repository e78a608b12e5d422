// Battle kind; selects the wave table at set-up and at every wave start.
namespace Fray;

public enum EFightMode
{
    Normal = 0,
    Endless = 1,
    KillMatch = 2,
    DailyMission = 3,
    EndlessSurvivor = 4,
    SurvivalChallenge = 5,
}
