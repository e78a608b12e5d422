// The blackboard between the battle and the script UI: the scripts queue their commands here and read the mirror of
// the battle state that UISystem writes every battle frame. Process-wide and main-thread only; the scripts run on the
// same thread between frames, so nothing is locked.
using System.Numerics;

namespace Fray;

public static class UIDataTransfer
{
    /// <summary>The scripts' command queue; UISystem applies it in list order and empties it every frame.</summary>
    public static readonly List<UIEventData_ToGame> UIEvents = [];
    /// <summary>One damage-per-second line per damage source; lines stay for the whole battle.</summary>
    public static readonly List<DpsInfo> Dps = [];
    /// <summary>Born points of the characters added since the shop was last closed.</summary>
    public static readonly List<Vector3> CharacterBornEffectPos = [];
    public static readonly Dictionary<EAttr, float> AttrDic = [];

    public static EPlayMode PlayMode;
    public static Vector3 PlayerPos;
    public static bool InPause;
    /// <summary>A battle scene is loaded; written by the battle scene object.</summary>
    public static bool InFight;
    /// <summary>No battle code writes it; it is the scripts' own.</summary>
    public static float CameraFov;
    public static int MonsterCount;
    public static float CurHp;
    public static float MaxHp;
    public static int TotalWave;
    /// <summary>A Dead event went out and no revive was reported since.</summary>
    public static bool InDeadStatus;
    public static bool WallDead;
    public static float SellPriceFactor;
    public static float WaveTime;
    public static float TotalTime;
    public static BossStatus BossStatus;

    /// <summary>Called by the scripts before a battle.</summary>
    public static void PreloadMission() => Clear();

    /// <summary>The whole blackboard as a fresh process has it: the mirror, the command queue and the fields Clear keeps.</summary>
    public static void Reset()
    {
        Clear();
        UIEvents.Clear();
        InFight = false;
        CameraFov = 0;
        MonsterCount = 0;
        TotalTime = 0;
    }

    /// <summary>Resets the mirror for a new battle; the command queue, InFight, CameraFov, MonsterCount and TotalTime stay.</summary>
    public static void Clear()
    {
        PlayMode = EPlayMode.Tower;
        PlayerPos = Vector3.Zero;
        Dps.Clear();
        CharacterBornEffectPos.Clear();
        AttrDic.Clear();
        foreach (var attr in Enum.GetValues<EAttr>()) AttrDic[attr] = 0;
        InPause = false;
        SellPriceFactor = 0;
        WaveTime = 0;
        BossStatus = default;
        CurHp = 0;
        MaxHp = 0;
        TotalWave = 0;
        InDeadStatus = false;
        WallDead = false;
    }

    public static float GetAttr(EAttr attr) => AttrDic.GetValueOrDefault(attr);

    public static void WaveStart(int waveId, float totalSec) =>
        JSManager.DispatchJSEvent(JsEvent.WaveStart, new UIEventData_ToTS { Param1 = waveId, Param2 = totalSec });

    public static void WaveEnd(int waveId) => JSManager.DispatchJSEvent(JsEvent.WaveEnd, new UIEventData_ToTS { Param1 = waveId });

    public static void PickMaterial(int count, float expAddFactor) =>
        JSManager.DispatchJSEvent(JsEvent.PickMaterial, new UIEventData_ToTS { Param1 = count, Param2 = expAddFactor });

    public static void PickGold(int count) => JSManager.DispatchJSEvent(JsEvent.PickGold, new UIEventData_ToTS { Param1 = count });

    public static void OnDead() => JSManager.DispatchJSEvent(JsEvent.Dead, null);

    public static void OnHit() => JSManager.DispatchJSEvent(JsEvent.Hit, null);

    public static void OnBattleNotice(int noticeId) => JSManager.DispatchJSEvent(JsEvent.Notice, noticeId);
}

/// <summary>The payload of several script events; its Type stays None.</summary>
public struct UIEventData_ToTS
{
    public UIEventToTS Type;
    public float Param1;
    public float Param2;
    public float Param3;
    public float Param4;
}

/// <summary>One script command; integer parameters travel as floats and are read back toward zero.</summary>
public struct UIEventData_ToGame(UIEventToGame command, float param1 = 0, float param2 = 0, float param3 = 0, float param4 = 0)
{
    public UIEventToGame Command = command;
    public float Param1 = param1;
    public float Param2 = param2;
    public float Param3 = param3;
    public float Param4 = param4;
}

/// <summary>The commands of the script UI. The numbers are part of the interface with the scripts.</summary>
public enum UIEventToGame
{
    None = 0,
    OnReconnect = 1,
    AddSkill = 2,
    AddCharacter = 3,
    ReplaceCharacter = 4,
    RemoveCharacter = 5,
    ChangeCharacterSlot = 6,
    RemoveSkill = 7,
    ClearAllSkill = 8,
    Revive = 9,
    UpgradeLevel = 10,
    AddDropItem = 11,
    Pause = 12,
    UnPause = 13,
    AddHp = 14,
    CostHp = 15,
    TsWaveStart = 16,
    TsAddAttr = 17,
    OnCloseShop = 18,
    SyncMaterial = 19,
    BanBombEffect = 20,
    BanHurtNumber = 21,
    BanElementFx = 22,
    UpgradeBattleItem = 23,
}

/// <summary>One damage-per-second line of the statistics panel.</summary>
public sealed class DpsInfo
{
    public ELocalPlayerDps Type;
    public int TypeId;
    public int Dps;
    public int Damage;
    public int Slot;
}

/// <summary>The boss bar.</summary>
public struct BossStatus
{
    public int MonsterId;
    public float HpPercent;
    public int Word1;
    public int Word2;
}
