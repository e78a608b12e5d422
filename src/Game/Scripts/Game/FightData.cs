// The one record through which the script UI sets up a battle. It outlives battles: the battle reads it while it
// sets itself up (the mission's set-up copies what the battle's systems need into the mission's records) and writes
// back only AirBoxGuide. Main thread only.
namespace Fray;

public static class FightData
{
    public static int MissionId;
    public static int Difficult;
    public static EFightMode Mode;
    public static bool IsReconnect;
    public static bool UseTimer;
    public static float TotalSec;
    public static int WallResId;
    public static int CurrHp;
    public static bool LocalPlayerDead;
    public static PlayerProps PlayerProps;
    public static readonly List<int> TeamSkills = [];
    public static readonly List<HeroProps> HeroList = [];
    public static readonly List<HeroSkill> HeroSkills = [];
    public static MonsterProps MonsterProps;
    // Low until the first Clear: the script UI is expected to clear before its first battle.
    public static EnumResolution Quality;
    public static readonly List<int> SmallSkills = [];
    public static readonly List<int> BossSkills = [];
    public static int Wave;
    public static bool AirBoxGuide;
    public static int PerMonsterGold;
    public static float PerMonsterGoldProb;
    public static readonly List<int> SmallPool = [];
    public static readonly List<int> ElitePool = [];
    public static readonly List<int> BossPool = [];

    /// <summary>
    /// Resets the record for a new battle. CurrHp and LocalPlayerDead are kept on purpose: the script UI carries a
    /// stored death across battles through them. The lists stay the same objects.
    /// </summary>
    public static void Clear()
    {
        MissionId = 0;
        Difficult = 0;
        Mode = EFightMode.Normal;
        IsReconnect = false;
        WallResId = 0;
        Wave = 0;
        AirBoxGuide = false;
        PerMonsterGold = 0;
        PerMonsterGoldProb = 0;
        UseTimer = false;
        TotalSec = 0;
        PlayerProps = default;
        MonsterProps = default;
        Quality = EnumResolution.Mid;
        TeamSkills.Clear();
        HeroSkills.Clear();
        SmallSkills.Clear();
        BossSkills.Clear();
        HeroList.Clear();
        SmallPool.Clear();
        ElitePool.Clear();
        BossPool.Clear();
    }

    /// <summary>
    /// The record as a fresh process has it, for the end of a battle: cleared, with no death or HP carried over and the
    /// quality at its pre-Clear Low. A stored death reaches the next battle only when the script UI sets it again.
    /// </summary>
    public static void Reset()
    {
        Clear();
        CurrHp = 0;
        LocalPlayerDead = false;
        Quality = EnumResolution.Low;
    }

    /// <summary>The line-up entry of a character, or false when the script UI did not list it.</summary>
    public static bool TryGetHero(int characterId, out HeroProps hero)
    {
        foreach (var entry in HeroList)
        {
            if (entry.CharacterId != characterId) continue;
            hero = entry;
            return true;
        }
        hero = default;
        return false;
    }

    /// <summary>
    /// The wave table row a battle mode names is chosen by Mode; values outside the known kinds act as Normal.
    /// </summary>
    public static EFightMode EffectiveMode => MissionSetup.WaveTableMode(Mode);
}

/// <summary>Player-wide factors, copied into the local player's attributes when it is created.</summary>
public struct PlayerProps
{
    public float DamageFactor;
    public float HpFactor;
    public float BulletFactor;
    public float EnergyFactor;
    public float ExplosionFactor;
    public float ElementFactor;
    public float TurretFactor;
    public float CritDamage;
    public float Lucky;
    public float RecoveryPoint;
    public float Interest;
    public float GoldFactor;
    public float ExtraBaseHp;
}

/// <summary>The battle's monster factors for HP, attack and speed.</summary>
public struct MonsterProps
{
    public float Hp;
    public float Atk;
    public float Speed;
}

/// <summary>One character of the line-up, copied whole into the character when it is created.</summary>
public struct HeroProps
{
    public int GunId;
    public int CharacterId;
    public float DamageFactor;
    public float AtkRange;
    public float ReloadSpeed;
    public float Crit;
    public float CritDamage;
    public float HpFactor;
    public int PeneCount;
    public float PeneDamage;
    public float ExplosionRange;
    public float bh_ContTimeFactor;
    public float GunChargeTime;
    public int HorizSplit;
    public int AngleSplit;
    public float StrafeSpeed;
    public int BounceCount;
    public float BounceDmg;
    public float ShootForceFactor;
    public float BulletSpeedFactor;
    public float TauntTimeFactor;
    public bool DisableScattering;
    public bool DisableStrafe;
    public float BulletContTime;
    public float PoisonAddDamage;
}

public struct HeroSkill
{
    public int CharacterId;
    public int SkillId;
}
