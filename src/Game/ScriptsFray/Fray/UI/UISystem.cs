// The battle bridge to the script UI. Runs once per frame in the late phase, after the battle logic, so the scripts
// see this frame's events and state: events out (last appended first), the scripts' commands in, then the mirror,
// the damage lines and the physics step. Main thread only.
using System.Globalization;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

[UpdateInGroup(typeof(LateSystemGroup))]
public sealed partial class UISystem() : BattleSystem(BattleNeeds.Factory)
{
    /// <summary>Physics step of each frame-rate level; level 0 is the step the mission set-up sets.</summary>
    static readonly float[] StepOfLevel = [0.02f, 0.025f, 0.03f, 0.04f, 0.055f, 0.066f];

    EntityQuery _eventHolders = null!;
    readonly List<Entity> _scratchEntities = [];
    readonly List<UIUpdateBuffer> _scratchEvents = [];

    int _stepLevel;
    Entity _stepMission;

    protected override void CreateQueries() => _eventHolders = World.Query().With<UIUpdateBuffer>();

    /// <summary>The frame-rate level last applied in the current battle (0 at set-up).</summary>
    public int StepLevel => _stepLevel;

    protected override void OnUpdate(in BattleFrame frame)
    {
        var global = frame.Mission;
        // The level belongs to the battle: a new mission entity starts again at the set-up's step.
        if (_stepMission != global.Entity)
        {
            _stepMission = global.Entity;
            _stepLevel = 0;
        }

        DispatchEvents();

        var player = frame.LocalPlayer;
        if (!World.Has<LocalToWorld>(player))
        {
            // The commands wait in the queue for a frame in which the player stands somewhere.
            Log.Error("local player has no localToWorld?");
            return;
        }
        ApplyCommands(frame.Cache, global, player);
        WriteMirror(global, player);
        UpdateDps(global, player);
        UpdatePhysicsStep(SceneFight.fps);
    }

    void DispatchEvents()
    {
        _scratchEntities.Clear();
        _eventHolders.GetEntities(_scratchEntities);
        foreach (var holder in _scratchEntities)
        {
            // Copied out and emptied first: a script callback may reach back into the battle while it runs.
            _scratchEvents.Clear();
            var buffer = World.GetBuffer<UIUpdateBuffer>(holder);
            foreach (ref var e in buffer.AsSpan()) _scratchEvents.Add(e);
            buffer.Clear();
            for (var i = _scratchEvents.Count - 1; i >= 0; i--) HandOn(_scratchEvents[i]);
        }
        _scratchEvents.Clear();
    }

    static void HandOn(in UIUpdateBuffer e)
    {
        switch (e.Type)
        {
            case UIEventToTS.PickMaterial: UIDataTransfer.PickMaterial(MathHelper.FloatToInt(e.Param1), e.Param2); break;
            case UIEventToTS.PickGold: UIDataTransfer.PickGold(MathHelper.FloatToInt(e.Param1)); break;
            case UIEventToTS.KillMonster:
                JSManager.DispatchJSEvent(JsEvent.KillMonster, new UIEventData_ToTS { Param1 = Whole(e.Param1) });
                break;
            case UIEventToTS.KillCount:
                JSManager.DispatchJSEvent(JsEvent.AddKillCount, new UIEventData_ToTS
                {
                    Param1 = Whole(e.Param1), Param2 = Whole(e.Param2), Param3 = Whole(e.Param3), Param4 = Whole(e.Param4),
                });
                break;
            case >= UIEventToTS.KillCountTurret and <= UIEventToTS.KillCountCrit:
                // The two lists share their numbers from 5 to 12.
                JSManager.DispatchJSEvent((JsEvent)(int)e.Type, null);
                break;
            case UIEventToTS.AddElement: JSManager.DispatchJSEvent(JsEvent.AddElement, MathHelper.FloatToInt(e.Param1)); break;
            case UIEventToTS.OnSummon: JSManager.DispatchJSEvent(JsEvent.OnSummon, MathHelper.FloatToInt(e.Param1)); break;
            case UIEventToTS.Revive: UIDataTransfer.InDeadStatus = false; break;
            case UIEventToTS.Hit: UIDataTransfer.OnHit(); break;
            case UIEventToTS.Dead: UIDataTransfer.OnDead(); break;
            case UIEventToTS.Notice: UIDataTransfer.OnBattleNotice(MathHelper.FloatToInt(e.Param1)); break;
            case UIEventToTS.WaveStart: UIDataTransfer.WaveStart(MathHelper.FloatToInt(e.Param1), e.Param2); break;
            case UIEventToTS.WaveEnd: UIDataTransfer.WaveEnd(MathHelper.FloatToInt(e.Param1)); break;
            case UIEventToTS.LocalCharacterInit: JSManager.DispatchJSEvent(JsEvent.LocalPlayerInit, null); break;
            case UIEventToTS.AirBoxReward:
                // For the rest of the process, not only this battle.
                FightData.AirBoxGuide = false;
                JSManager.DispatchJSEvent(JsEvent.AirBoxReward, e.Param1);
                break;
            case UIEventToTS.CharacterDead:
                JSManager.DispatchJSEvent(JsEvent.CharacterDead, new UIEventData_ToTS { Param1 = Whole(e.Param1), Param2 = Whole(e.Param2) });
                break;
            default:
                Log.Error(string.Format(CultureInfo.InvariantCulture, "位置的UIEventToTs:{0}", (int)e.Type));
                break;
        }
    }

    static float Whole(float value) => MathHelper.FloatToInt(value);

    void WriteMirror(GlobalAspect global, Entity player)
    {
        ref var data = ref global.Data;
        UIDataTransfer.PlayMode = global.PlayMode;
        UIDataTransfer.TotalWave = data.WaveTotal;
        UIDataTransfer.PlayerPos = World.Get<LocalToWorld>(player).Position;
        UIDataTransfer.InPause = data.InPause;
        UIDataTransfer.MonsterCount = data.MonsterCount;
        if (World.TryGet<CacheAttr>(player, out var attr))
        {
            UIDataTransfer.MaxHp = MathF.Max(0, WholeLong(attr.FullHp));
            // The HP shown stays between 0 and the maximum shown, whatever the attribute changes did to the two.
            UIDataTransfer.CurHp = Math.Clamp(WholeLong(attr.CurHp), 0, UIDataTransfer.MaxHp);
            FillAttrDic(UIDataTransfer.AttrDic, attr);
            UIDataTransfer.WallDead = attr.PlayerDead;
            if (!UIDataTransfer.InDeadStatus && attr.AllDead)
            {
                UIDataTransfer.InDeadStatus = true;
                // Goes out with next frame's events.
                Commands.AppendToBuffer(player, new UIUpdateBuffer { Type = UIEventToTS.Dead });
            }
        }
        var boss = global.CurrentBossInfo;
        UIDataTransfer.BossStatus = new BossStatus
        {
            MonsterId = data.CurrBossCount >= 1 ? boss.MonsterId : 0, HpPercent = boss.HpPercent, Word1 = boss.Word1, Word2 = boss.Word2,
        };
        UIDataTransfer.WaveTime = data.WaveCurTime;
        UIDataTransfer.TotalTime = data.Time;
        UIDataTransfer.SellPriceFactor = World.Get<LocalPlayerTag>(player).SellPriceFactor;
    }

    // The HP fields show integer parts; 64-bit, so HP beyond the int range keeps its value.
    static float WholeLong(float value) => float.IsFinite(value) ? (long)value : 0;

    /// <summary>The attribute panel from the player's cached attributes; MaxHpFactor is not shown.</summary>
    public static void FillAttrDic(Dictionary<EAttr, float> dic, in CacheAttr a)
    {
        dic[EAttr.MaxHp] = a.FullHp;
        dic[EAttr.HpRecovery] = a.HpRecovery;
        dic[EAttr.Armor] = a.Armor;
        dic[EAttr.Dodge] = a.Dodge;
        dic[EAttr.Damage] = a.Damage;
        dic[EAttr.BulletAtk] = a.BulletAtk;
        dic[EAttr.EnergyAtk] = a.EnergyAtk;
        dic[EAttr.ElementAtk] = a.ElementAtk;
        dic[EAttr.Crit] = a.Crit;
        dic[EAttr.AtkRange] = a.AtkRange;
        dic[EAttr.AtkSpeed] = a.AtkSpeed;
        dic[EAttr.ClipCount] = a.ClipCount;
        dic[EAttr.Lucky] = a.Lucky;
        dic[EAttr.Interest] = a.Interest;
        dic[EAttr.ExpFactor] = a.ExpFactor;
        dic[EAttr.Engineering] = a.Engineering;
        dic[EAttr.Discount] = a.Discount;
        dic[EAttr.BounceCount] = a.BounceCount;
        dic[EAttr.BounceDamage] = a.BounceDamage;
        dic[EAttr.PenetrateCount] = a.PenetrateCount;
        dic[EAttr.PenetrateDamage] = a.PenetrateDamage;
        dic[EAttr.BossDamage] = a.BossDamage;
        dic[EAttr.ElementInterval] = a.ElementInterval;
        dic[EAttr.HitDist] = a.HitDist;
        dic[EAttr.FreeRefreshCount] = a.FreeRefreshCount;
        dic[EAttr.EnemyCount] = a.EnemyCount;
        dic[EAttr.EnemySpeed] = a.EnemySpeed;
        dic[EAttr.ExplosionRange] = a.ExplosionRange;
        dic[EAttr.ExplosionDamage] = a.ExplosionDamage;
        dic[EAttr.SplitCount] = a.SplitCount;
        dic[EAttr.PickRange] = a.PickRange;
        dic[EAttr.MoveSpeed] = a.MoveSpeed;
        dic[EAttr.ArmorPercent] = a.ArmorPercent;
        dic[EAttr.HpRecoveryInterval] = a.HpRecoveryInterval;
        dic[EAttr.HpRecoveryPoint] = a.HpRecoveryPoint;
        dic[EAttr.AutoUpgradeGun] = a.AutoUpgradeGun;
        dic[EAttr.HpFactor] = a.HpFactor;
        dic[EAttr.DamageFactor] = a.DamageFactor;
        dic[EAttr.BulletFactor] = a.BulletFactor;
        dic[EAttr.EnergyFactor] = a.EnergyFactor;
        dic[EAttr.ElementFactor] = a.ElementFactor;
        dic[EAttr.TurretFactor] = a.TurretFactor;
        dic[EAttr.CritDamage] = a.CritDamage;
        dic[EAttr.GoldFactor] = a.GoldFactor;
        dic[EAttr.MaxDodge] = a.MaxDodge;
        dic[EAttr.DamageModify] = a.DamageModify;
        dic[EAttr.BulletModify] = a.BulletModify;
        dic[EAttr.EnergyModify] = a.EnergyModify;
        dic[EAttr.ElementModify] = a.ElementModify;
        dic[EAttr.EngineerModify] = a.EngineerModify;
        dic[EAttr.ArmorModify] = a.ArmorModify;
        dic[EAttr.HpRecoveryModify] = a.HpRecoveryModify;
    }

    void UpdateDps(GlobalAspect global, Entity player)
    {
        if (!World.TryGetBuffer<LocalPlayerDps>(player, out var sources)) return;
        var now = global.Data.Time;
        var lines = UIDataTransfer.Dps;
        foreach (ref var source in sources.AsSpan())
        {
            var dps = DpsOf(source.TotalDamage, now - source.StartTime);
            var damage = MathHelper.FloatToInt(source.TotalDamage);
            DpsInfo? line = null;
            foreach (var candidate in lines)
            {
                if (candidate.Type != source.Type || candidate.TypeId != source.TypeId || candidate.Slot != source.Slot) continue;
                line = candidate;
                break;
            }
            if (line is null)
            {
                lines.Add(new DpsInfo { Type = source.Type, TypeId = source.TypeId, Dps = dps, Damage = damage, Slot = source.Slot });
                continue;
            }
            line.Dps = dps;
            line.Damage = damage;
        }
    }

    /// <summary>Damage per second; a source with no elapsed time yet has a rate of 0, not an infinite one.</summary>
    public static int DpsOf(float totalDamage, float elapsed) => elapsed > 0 ? MathHelper.FloatToInt(totalDamage / elapsed) : 0;

    /// <summary>The step level of a measured frame rate: the slower the device, the longer the step.</summary>
    public static int StepLevelOf(float fps) => fps switch
    {
        < 10 => 5,
        < 20 => 4,
        < 30 => 3,
        < 40 => 2,
        < 50 => 1,
        _ => 0,
    };

    public static float StepOf(int level) => StepOfLevel[level];

    void UpdatePhysicsStep(float fps)
    {
        // No sample yet (the first second of a battle): the set-up's step stays rather than dropping to the lowest band.
        if (!(fps > 0)) return;
        var level = StepLevelOf(fps);
        if (level == _stepLevel) return;
        _stepLevel = level;
        World.FixedStep.Timestep = StepOfLevel[level];
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "change fix time step:{0}", level));
    }
}
