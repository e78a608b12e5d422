// The view over the one mission entity: the battle's generator, the identifier counter, the battle state, its
// companions, the templates and every request and event buffer. Main-thread code gets it from the world; jobs
// use look-ups and command writers instead.
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>
/// Holds only a world and an entity handle, so each property goes back to the world when it is
/// read. Copies of the view therefore share one state, and a write through one shows in the others.
/// TryGet is the way in; a default view has no world, and its component properties throw.
/// </summary>
public readonly struct GlobalAspect(World world, Entity entity)
{
    public Entity Entity { get; } = entity;

    /// <summary>The mission entity's view; false before a battle scene brought one.</summary>
    public static bool TryGet(World world, out GlobalAspect aspect)
    {
        // The lookup key is ResourceEntityTemplate, which MissionAuthoring.Bake adds to the
        // mission entity once the templates are baked. Bake does not add MissionData or Uid, so a
        // true result alone doesn't promise that Data or Uid can be read.
        var found = world.TryGetSingletonEntity<ResourceEntityTemplate>(out var entity);
        // On false the caller gets the default view, so the result has to be checked before the
        // view is used.
        aspect = found ? new GlobalAspect(world, entity) : default;
        return found;
    }

    /// <summary>
    /// These six return references into the world. Taking one with a plain var copies the
    /// component: after var d = view.Data, setting d.WaveId changes only the copy, while
    /// view.Data.WaveId = 3 or a ref local changes the battle state.
    /// </summary>
    public ref RandomSeeds Random => ref world.GetRef<RandomSeeds>(Entity);
    public ref Uid Uid => ref world.GetRef<Uid>(Entity);
    public ref MissionData Data => ref world.GetRef<MissionData>(Entity);
    public ref CameraData CameraData => ref world.GetRef<CameraData>(Entity);
    public ref MonsterPauseData MonsterPauseData => ref world.GetRef<MonsterPauseData>(Entity);
    public ref CurrentBossInfo CurrentBossInfo => ref world.GetRef<CurrentBossInfo>(Entity);

    /// <summary>
    /// Bake adds every buffer listed here, empty, to the mission entity. A new buffer property
    /// needs its AddBuffer call there as well, because GetBuffer looks the buffer up on this entity
    /// by element type.
    /// </summary>
    public DynamicBuffer<EntityDestroyBuffer> EntityDestroyBuffer => world.GetBuffer<EntityDestroyBuffer>(Entity);
    public DynamicBuffer<BulletCreateBuffer> BulletCreateBuffer => world.GetBuffer<BulletCreateBuffer>(Entity);
    public DynamicBuffer<EffectCreateBuffer> EffectCreateBuffer => world.GetBuffer<EffectCreateBuffer>(Entity);
    public DynamicBuffer<DropItemCreateBuffer> DropItemCreateBuffer => world.GetBuffer<DropItemCreateBuffer>(Entity);
    public DynamicBuffer<SummonMonsterCreateBuffer> SummonCreateBuffer => world.GetBuffer<SummonMonsterCreateBuffer>(Entity);
    public DynamicBuffer<MonsterCreateBuffer> MonsterCreateBuffer => world.GetBuffer<MonsterCreateBuffer>(Entity);
    public DynamicBuffer<ProgressBarCreateBuffer> ProgressBarCreateBuffer => world.GetBuffer<ProgressBarCreateBuffer>(Entity);
    public DynamicBuffer<PlaySoundBuffer> PlaySoundBuffer => world.GetBuffer<PlaySoundBuffer>(Entity);
    public DynamicBuffer<PlayCameraShakeBuffer> PlayCameraShakeBuffer => world.GetBuffer<PlayCameraShakeBuffer>(Entity);
    public DynamicBuffer<ControllerShakeBuffer> ControllerShakeBuffer => world.GetBuffer<ControllerShakeBuffer>(Entity);
    public DynamicBuffer<DamageNumberCreateBuffer> DamageNumberCreateBuffer => world.GetBuffer<DamageNumberCreateBuffer>(Entity);
    public DynamicBuffer<CreateBuffData> CreateBuffData => world.GetBuffer<CreateBuffData>(Entity);
    public DynamicBuffer<CreateSkillBuffer> CreateSkillBuffer => world.GetBuffer<CreateSkillBuffer>(Entity);
    public DynamicBuffer<RemoveSkillBuffer> RemoveSkillBuffer => world.GetBuffer<RemoveSkillBuffer>(Entity);
    /// <summary>
    /// The property name differs from its element type; the lookup and the AddBuffer call in Bake
    /// both go by DestroyEffectByFrom.
    /// </summary>
    public DynamicBuffer<DestroyEffectByFrom> EffectDestroyBuffer => world.GetBuffer<DestroyEffectByFrom>(Entity);
    public DynamicBuffer<MonsterDieEvent> MonsterDieEvent => world.GetBuffer<MonsterDieEvent>(Entity);

    /// <summary>
    /// From here to Difficult the shortcuts have no setter and hand back copies. Changing one of
    /// these values takes a write through Data.
    /// </summary>
    public int MissionId => Data.MissionId;
    public bool HorizScreen => Data.HorizScreen;
    public EnumResolution Quality => Data.Quality;
    public float WidthPercent => Data.WidthPercent;
    public float HeightPercent => Data.HeightPercent;
    public EFightMode FightMode => Data.FightMode;
    public int WaveTotal => Data.WaveTotal;
    public Vector3 PlayerBornPos => Data.PlayerBornPos;
    public MonsterProps MonsterProps => Data.MonsterProps;
    public MissionDifficult Difficult => Data.Difficult;
    /// <summary>
    /// The setters assign through the reference Data returns, so they reach the stored component
    /// even though this struct is readonly.
    /// </summary>
    public float Time { get => Data.Time; set => Data.Time = value; }
    public bool MapInited { get => Data.MapInited; set => Data.MapInited = value; }
    /// <summary>
    /// CameraSystem.Write overwrites the camera pose on each of its runs, as it does the screen
    /// ranges, aim values, HUD points and tilt below. A value set elsewhere lasts only until then,
    /// and systems running earlier in the frame read the previous run's measurement.
    /// </summary>
    public Quaternion CameraRotation { get => Data.CameraRotation; set => Data.CameraRotation = value; }
    public Vector3 CameraPos { get => Data.CameraPos; set => Data.CameraPos = value; }
    public bool BanBombEffect { get => Data.BanBombEffect; set => Data.BanBombEffect = value; }
    public bool BanHurtNumber { get => Data.BanHurtNumber; set => Data.BanHurtNumber = value; }
    public bool BanElementFx { get => Data.BanElementFx; set => Data.BanElementFx = value; }
    public float WaveHp { get => Data.WaveHp; set => Data.WaveHp = value; }
    public float WaveAtk { get => Data.WaveAtk; set => Data.WaveAtk = value; }
    public float WaveSpeed { get => Data.WaveSpeed; set => Data.WaveSpeed = value; }
    public int WaveId { get => Data.WaveId; set => Data.WaveId = value; }
    public bool InWave { get => Data.InWave; set => Data.InWave = value; }
    public float WaveTotalTime { get => Data.WaveTotalTime; set => Data.WaveTotalTime = value; }
    public float WaveCurTime { get => Data.WaveCurTime; set => Data.WaveCurTime = value; }
    public bool WaveTimerOverFlag { get => Data.WaveTimerOverFlag; set => Data.WaveTimerOverFlag = value; }
    public int WavePerGold { get => Data.WavePerGold; set => Data.WavePerGold = value; }
    public float WavePerGoldProb { get => Data.WavePerGoldProb; set => Data.WavePerGoldProb = value; }
    public float WavePerMaterial { get => Data.WavePerMaterial; set => Data.WavePerMaterial = value; }
    public int NoDropMaterialCount { get => Data.NoDropMaterialCount; set => Data.NoDropMaterialCount = value; }
    public float WaveSaveMaterial { get => Data.WaveSaveMaterial; set => Data.WaveSaveMaterial = value; }
    public int MonsterCount { get => Data.MonsterCount; set => Data.MonsterCount = value; }
    public bool PauseTag { get => Data.PauseTag; set => Data.PauseTag = value; }
    public bool UnPauseTag { get => Data.UnpauseTag; set => Data.UnpauseTag = value; }
    public bool InPause { get => Data.InPause; set => Data.InPause = value; }
    public int CurrBossCount { get => Data.CurrBossCount; set => Data.CurrBossCount = value; }
    /// <summary>
    /// X is the left corner's ground x and Y the right corner's: bottom corners at x -9 and 9 give
    /// (-9, 9).
    /// </summary>
    public Vector2 ScreenWidthRangeDown { get => Data.ScreenWidthRangeDown; set => Data.ScreenWidthRangeDown = value; }
    public Vector2 ScreenWidthRangeTop { get => Data.ScreenWidthRangeTop; set => Data.ScreenWidthRangeTop = value; }
    /// <summary>
    /// X is the ground z under the bottom left corner and Y that under the top left; the right
    /// corners are not consulted.
    /// </summary>
    public Vector2 ScreenHeightRange { get => Data.ScreenHeightRange; set => Data.ScreenHeightRange = value; }
    /// <summary>
    /// Zero when the joystick is not aiming, and also when the aim ray finds no ground, so
    /// ManualAiming can be true while this is zero.
    /// </summary>
    public Vector3 AimingPos { get => Data.AimingPos; set => Data.AimingPos = value; }
    public bool ManualAiming { get => Data.ManualAiming; set => Data.ManualAiming = value; }
    /// <summary>
    /// Height is fixed at 1 here and at 0.5 for UIGoldPos. When the ray under the counter misses
    /// the ground, the last point stays.
    /// </summary>
    public Vector3 UIMaterialPos { get => Data.UIMaterialPos; set => Data.UIMaterialPos = value; }
    public Vector3 UIGoldPos { get => Data.UIGoldPos; set => Data.UIGoldPos = value; }
    /// <summary>
    /// Unsigned degrees, so a lean to either side reads the same: left corners at (0, 0) and (3, 4)
    /// give asin(3 / 5), about 36.87.
    /// </summary>
    public float ScreenRotateAngle { get => Data.ScreenRotateAngle; set => Data.ScreenRotateAngle = value; }
    public float LastHitTimer { get => Data.LastHitTimer; set => Data.LastHitTimer = value; }

    /// <summary>
    /// The monster freeze lives in its own component, apart from the PauseTag, UnPauseTag and
    /// InPause flags in Data.
    /// </summary>
    public bool InMonsterPause { get => MonsterPauseData.InMonsterPause; set => MonsterPauseData.InMonsterPause = value; }
    public bool PauseMonsterTag { get => MonsterPauseData.PauseMonsterTag; set => MonsterPauseData.PauseMonsterTag = value; }
    public bool UnPauseMonsterTag { get => MonsterPauseData.UnpauseMonsterTag; set => MonsterPauseData.UnpauseMonsterTag = value; }

    /// <summary>
    /// Reads the one field through a reference, without copying the whole mode component.
    /// CameraSystem uses it to choose between the born point and the player as look-at point.
    /// </summary>
    public EPlayMode PlayMode => world.GetRef<MissionModeData>(Entity).PlayMode;
    public MissionModeData ModeData => world.Get<MissionModeData>(Entity);
    /// <summary>
    /// A copy for readers; changes to the boss bar go through CurrentBossInfo, which returns the
    /// reference.
    /// </summary>
    public CurrentBossInfo BossInfo => CurrentBossInfo;
    public ResourceEntityTemplate Templates => world.Get<ResourceEntityTemplate>(Entity);

    /// <summary>The player-team body of a monster template; false for a template without a body.</summary>
    public bool TryGetPlayerTeamBody(Entity template, out PlayerTeamBody body) => world.TryGet(template, out body);

    /// <summary>Radius of the circle on which characters stand around the player in the Move mode.</summary>
    public float PlayerSplitRadius => 1.0f;

    /// <summary>The next identifier of the battle; the first is 2, and none is handed out twice.</summary>
    public uint GetUid() => ++Uid.Value;

    /// <summary>
    /// The next identifier for job code: read through the look-up, the increment recorded through the writer, so
    /// every call of one job before playback sees the same value.
    /// </summary>
    public static uint GetUidInJob(Entity mission, ComponentLookup<Uid> uids, EntityCommandBuffer.ParallelWriter writer, int sortKey)
    {
        // Jobs cannot use GetUid, which increments the component in place, so the counter is read
        // through the look-up here.
        if (!uids.TryGet(mission, out var uid))
        {
            Log.Error("GetUidInJob error, no uid component");
            // Zero marks the failure: counting starts at 1 and the first identifier is 2. Nothing
            // is recorded in this case.
            return 0;
        }
        var next = uid.Value + 1;
        // Records the finished value, not an increment. With the counter at 7, two calls before
        // playback both return 8 and both record 8, leaving the counter at 8.
        writer.Set(sortKey, mission, new Uid { Value = next });
        return next;
    }
}
