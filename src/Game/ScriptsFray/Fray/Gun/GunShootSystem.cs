// Turns a gun's status into shots: keeps the looping muzzle effect and sound in step with the status edges, counts
// down to the next shot, turns the master to its facing just before it, charges charged guns and fires. Every bullet
// a gun fires is one BulletCreateBuffer entry made here. Runs after GunStatusSystem (edges of this frame) and before
// GunReloadSystem, so a shot that empties the clip starts its reload in the same frame; stops while paused.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using Fray.Engine.Physics;

namespace Fray;

[UpdateInGroup(typeof(GunSystemGroup)), UpdateBefore(typeof(GunReloadSystem))]
public sealed class GunShootSystem() : BattleSystem(BattleNeeds.Battle | BattleNeeds.Physics)
{
    EntityQuery<GunReloadData, GunShootData, GunClipData, RandomSeeds> _guns = null!;

    protected override void CreateQueries()
    {
        _guns = World.Query<GunReloadData, GunShootData, GunClipData, RandomSeeds>().With<GunProperties>();
        RequireForUpdate(_guns);
    }

    protected override void OnUpdate(in BattleFrame frame)
    {
        if (frame.Paused) return;
        var collision = frame.Collision;
        var global = frame.Mission;
        _guns.RunParallel(new DefaultFireJob(World, frame.DeltaTime, global.ManualAiming, global.Entity, frame.Cache.Cache, collision,
            Commands.AsParallelWriter()), LightRowsPerBatch);
    }
}

/// <summary>One gun's countdown, charge and shot; writes the gun's own state directly and everything else through the writer.</summary>
// Not readonly: each batch runs its own copy, which keeps the last parent version it read.
public struct DefaultFireJob : IJobEntity<GunReloadData, GunShootData, GunClipData, RandomSeeds>
{
    const float SnapThreshold = 0.1f;
    const float FlashTime = 0.2f;

    readonly float _deltaTime;
    readonly bool _manualAiming;
    readonly Entity _mission;
    readonly CollisionWorld _collision;
    readonly EntityCommandBuffer.ParallelWriter _writer;
    readonly GunLookups _lookups;
    readonly FireLookups _read;
    GunAttrMemo.ParentVersions _parents;

    public DefaultFireJob(World world, float deltaTime, bool manualAiming, Entity mission, CacheProperties? cache, CollisionWorld collision,
        EntityCommandBuffer.ParallelWriter writer)
    {
        _deltaTime = deltaTime;
        _manualAiming = manualAiming;
        _mission = mission;
        _collision = collision;
        _writer = writer;
        _lookups = GunLookups.From(world, cache);
        _read = FireLookups.From(world);
    }

    /// <summary>The gun, master and event records a shot reads, all read-only.</summary>
    readonly struct FireLookups(World world)
    {
        public readonly ComponentLookup<GunProperties> Guns = world.GetComponentLookup<GunProperties>(true);
        public readonly ComponentLookup<GunEndWait> EndWait = world.GetComponentLookup<GunEndWait>(true);
        public readonly ComponentLookup<StartShootTag> StartShoot = world.GetComponentLookup<StartShootTag>(true);
        public readonly ComponentLookup<StopShootTag> StopShoot = world.GetComponentLookup<StopShootTag>(true);
        public readonly ComponentLookup<GunMuzzleEntity> Anchors = world.GetComponentLookup<GunMuzzleEntity>(true);
        public readonly ComponentLookup<GunSlotPos> Slots = world.GetComponentLookup<GunSlotPos>(true);
        public readonly ComponentLookup<LocalTransform> Locals = world.GetComponentLookup<LocalTransform>(true);
        public readonly ComponentLookup<LocalToWorld> Worlds = world.GetComponentLookup<LocalToWorld>(true);
        public readonly ComponentLookup<StatusForward> Forwards = world.GetComponentLookup<StatusForward>(true);
        public readonly ComponentLookup<StatusTarget> Targets = world.GetComponentLookup<StatusTarget>(true);
        public readonly ComponentLookup<HybridEventShoot> ShootEvents = world.GetComponentLookup<HybridEventShoot>(true);
        public readonly ComponentLookup<HybridEventClip> ClipEvents = world.GetComponentLookup<HybridEventClip>(true);
        public readonly ComponentLookup<HybridEventReloadEnd> ReloadEndEvents = world.GetComponentLookup<HybridEventReloadEnd>(true);

        public static FireLookups From(World world) => new(world);
    }

    public void Execute(in EntityContext context, ref GunReloadData reload, ref GunShootData shoot, ref GunClipData clip, ref RandomSeeds random)
    {
        var gun = context.Entity;
        var key = context.IndexInQuery;
        // Nothing of the gun runs while it waits after a shot, not even the countdown.
        if (_read.EndWait.IsEnabled(gun)) return;
        var props = _read.Guns[gun];
        ref readonly var row = ref CacheHelper.GunRow(props.Id, _lookups.Cache, out var found);
        if (!found) return;
        GunAttrMemo.Refresh(ref shoot.Attrs, props.Master, _lookups, ref _parents);
        var rate = shoot.ForceShootRate > 0 ? shoot.ForceShootRate : BuffHelper.CalcFactor(row.FireRate, shoot.Attrs.AtkSpeed);
        var interval = 1 / rate;

        if (_read.StopShoot.IsEnabled(gun)) StopLoop(gun, key, row, ref shoot);
        if (!shoot.InShoot && !shoot.InCharge)
        {
            if (shoot.NextShootTime > 0) shoot.NextShootTime -= _deltaTime;
            return;
        }
        if (_read.StartShoot.IsEnabled(gun)) StartLoop(gun, key, props, row, ref shoot, ref random);

        if (shoot.NextShootTime > 0)
        {
            shoot.NextShootTime -= _deltaTime;
            var threshold = interval < SnapThreshold ? interval * 0.5f : SnapThreshold;
            if (shoot.NextShootTime <= threshold) FaceTarget(props.Master, key);
            // A shot never comes in a frame that began with time left on the countdown.
            return;
        }
        if (clip.CurrClip < row.BulletCost) return;
        // A rate not above 0 (no fire rate, or an attack speed of -1 or less) has no interval to wait: no shot, and the
        // countdown is left as it is, so the gun fires again once the rate recovers.
        if (!(rate > 0)) return;

        if (reload.InReload)
        {
            // The shot cuts the reload short; the clip keeps what it had.
            reload.InReload = false;
            if (_read.ReloadEndEvents.Has(props.Master))
            {
                Raise(key, props.Master, new HybridEventReloadEnd
                {
                    CurClip = clip.CurrClip, MaxClip = GunHelper.GetMaxClipCount(clip, shoot.Attrs, _lookups.Attr), IsCancel = false,
                });
            }
        }

        var charge = row.ChargeTime;
        if (_lookups.Characters.TryGet(props.Master, out var hero)) charge = BuffHelper.CalcFactor(charge, hero.Props.GunChargeTime);
        if (charge > 0 && !Charge(gun, key, row, charge, ref shoot, ref random)) return;
        DoGunShoot(gun, key, props, ref shoot, ref clip, ref random, row, interval);
    }

    void StopLoop(Entity gun, int key, in GunConfig row, ref GunShootData shoot)
    {
        _writer.SetEnabled<StopShootTag>(key, gun, false);
        if (row.MuzzleLoop && row.MuzzleResId > 0 && _read.Anchors.TryGet(gun, out var anchor))
            _writer.AppendToBuffer(key, _mission, new DestroyEffectByFrom { Parent = anchor.Value, Uid = 0, From = EEffectFrom.Gun, FromId = row.Id });
        if (shoot.LoopSoundId > 0)
        {
            _writer.AppendToBuffer(key, _mission, new PlaySoundBuffer { From = ESoundFrom.Shoot, SoundId = shoot.LoopSoundId, IsStop = true });
            shoot.LoopSoundId = 0;
        }
    }

    void StartLoop(Entity gun, int key, in GunProperties props, in GunConfig row, ref GunShootData shoot, ref RandomSeeds random)
    {
        _writer.SetEnabled<StartShootTag>(key, gun, false);
        if (row.MuzzleLoop && row.MuzzleResId > 0 && _read.Anchors.TryGet(gun, out var anchor) && _read.Worlds.TryGet(anchor.Value, out var anchorWorld))
        {
            var stretch = row.MuzzleScaleWithRange > 0;
            var scale = stretch ? GunHelper.GetShootRange(false, props, shoot.Attrs, _lookups.Attr) / row.MuzzleScaleWithRange : 1f;
            _writer.AppendToBuffer(key, _mission, new EffectCreateBuffer
            {
                ResourceId = row.MuzzleResId, Rotation = Quaternion.Identity, Scale = scale / GunHelper.ScaleX(anchorWorld),
                Parent = anchor.Value, From = EEffectFrom.Gun, FromId = row.Id, Loop = true, GunEntity = stretch ? gun : Entity.Null,
            });
        }
        if (!row.LoopFireSound) return;
        var id = CacheHelper.RandomInt(ref random, row.ShootSound);
        if (id <= 0) return;
        shoot.LoopSoundId = id;
        _writer.AppendToBuffer(key, _mission, new PlaySoundBuffer { From = ESoundFrom.Shoot, SoundId = id, IsLoop = true });
    }

    /// <summary>The master turns to where it wants to look, just before the shot.</summary>
    void FaceTarget(Entity master, int key)
    {
        if (!_read.Locals.TryGet(master, out var local) || !_read.Forwards.TryGet(master, out var forward)) return;
        var rotation = MathHelper.forward2RotationSafe(forward.FaceForward);
        // Already facing that way (to the bit): the write would change nothing, so none is queued. Only this job
        // writes the master's transform before its commands play back.
        if (SameBits(rotation, local.Rotation)) return;
        _writer.Set(key, master, LocalTransform.FromPositionRotationScale(local.Position, rotation, local.Scale));
    }

    static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Charges for one more frame; true when the charge is complete and the shot is due.</summary>
    bool Charge(Entity gun, int key, in GunConfig row, float chargeTime, ref GunShootData shoot, ref RandomSeeds random)
    {
        var hasAnchor = _read.Anchors.TryGet(gun, out var anchor);
        if (!shoot.InCharge)
        {
            var id = CacheHelper.RandomInt(ref random, row.ChargeSound);
            if (id > 0) _writer.AppendToBuffer(key, _mission, new PlaySoundBuffer { From = ESoundFrom.GunCharge, SoundId = id });
            shoot.InCharge = true;
            if (row.ChargeEffectId > 0 && hasAnchor)
                _writer.AppendToBuffer(key, _mission, new EffectCreateBuffer
                {
                    ResourceId = row.ChargeEffectId, Rotation = Quaternion.Identity, Parent = anchor.Value,
                    From = EEffectFrom.GunCharge, FromId = row.Id, Loop = true,
                });
        }
        shoot.ChargeTimer += _deltaTime;
        if (shoot.ChargeTimer < chargeTime) return false;
        shoot.ChargeTimer = 0;
        shoot.InCharge = false;
        if (row.ChargeEffectId > 0 && hasAnchor)
            _writer.AppendToBuffer(key, _mission, new DestroyEffectByFrom { Parent = anchor.Value, Uid = 0, From = EEffectFrom.GunCharge, FromId = row.Id });
        return true;
    }

    /// <summary>One shot: the view's shot event, one bullet request with its flash, sound and shake, the clip event and the wait.</summary>
    public void DoGunShoot(Entity gun, int key, in GunProperties props, ref GunShootData shoot, ref GunClipData clip, ref RandomSeeds random,
        in GunConfig row, float interval)
    {
        var master = props.Master;
        shoot.NextShootTime = interval;
        if (row.ShootAnimationType is EGunShootAnimationType.Normal or EGunShootAnimationType.Power && _read.ShootEvents.Has(master))
            Raise(key, master, new HybridEventShoot { PowerShoot = row.ShootAnimationType == EGunShootAnimationType.Power });
        if (!_read.Slots.TryGet(gun, out var slot))
        {
            Log.Error("shootBullet error, no gun muzzleSlot");
            return;
        }
        if (!_lookups.Creatures.TryGet(master, out var creature) || !_read.Worlds.TryGet(master, out var masterWorld)) return;

        var shot = clip.CurrClip >= row.BulletCost;
        if (shot && !shoot.Attrs.InfinityBullet) clip.CurrClip -= row.BulletCost;
        // Recorded beside the shot event, before the requests to the mission: the master's records then play back as
        // one run, and the mission's as the next. Records on different entities may go in either order.
        if (_read.ClipEvents.Has(master))
            Raise(key, master, new HybridEventClip { CurClip = clip.CurrClip, MaxClip = GunHelper.GetMaxClipCount(clip, shoot.Attrs, _lookups.Attr) });
        if (shot)
        {
            var direction = Aim(master, masterWorld, slot);
            var isHero = _lookups.Characters.TryGet(master, out var hero);
            var spread = row.ScatteringAngle;
            if (spread > 0 && !(isHero && hero.Props.DisableScattering))
                direction = MathHelper.RotateForward(direction, random.NextFloat(-spread * 0.5f, spread * 0.5f));

            var bulletId = row.BulletId;
            var flashId = row.MuzzleResId;
            if (props.ChaosElement != ElementType.None && CacheHelper.GetBulletChaosConfig(props.ChaosElement, _lookups.Cache, out var chaos))
            {
                bulletId = chaos.RifleBulletId;
                flashId = chaos.RifleMuzzle;
            }
            _writer.AppendToBuffer(key, _mission, new BulletCreateBuffer
            {
                From = EBulletFrom.Gun, FromId = props.Id, BulletId = bulletId,
                Atk = AttrHelper.GetGunAtkValue(creature, row, props.Rarity, GunAttrMemo.GetExtraAtk(ref shoot.Attrs, row, _lookups.Attr)),
                Team = creature.Team, Crit = row.Crit + (isHero ? hero.Props.Crit : 0), CritDamage = row.CritDamage + (isHero ? hero.Props.CritDamage : 0),
                ShootPos = slot.MuzzlePos, Direction = direction, ParentCreature = master,
                ShootRange = GunHelper.GetShootRange(_manualAiming, props, shoot.Attrs, _lookups.Attr),
                BehaviourId = GunHelper.GetGunRarityData(row, props.Rarity).BulletBehaviour,
            });
            Flash(gun, key, props, row, flashId, slot, direction);
            if (!row.LoopFireSound)
            {
                var id = CacheHelper.RandomInt(ref random, row.ShootSound);
                if (id > 0) _writer.AppendToBuffer(key, _mission, new PlaySoundBuffer { From = ESoundFrom.Shoot, SoundId = id });
            }
            if (row.ShootShakeRadius > 0 && row.ShootShakeTime > 0)
                _writer.AppendToBuffer(key, _mission, new PlayCameraShakeBuffer { Radius = row.ShootShakeRadius, Time = row.ShootShakeTime, Pos = slot.MuzzlePos });
        }

        if (row.EndWait > 0)
        {
            _writer.Set(key, gun, new GunEndWait { EndWaitTimer = 0, WaitTime = row.EndWait });
            _writer.SetEnabled<GunEndWait>(key, gun, true);
        }
    }

    /// <summary>
    /// Writes a view event the master carries (the caller checked) and switches it on, in one record: an Add of a
    /// component already there sets its value and its switch, as a Set and a SetEnabled would.
    /// </summary>
    void Raise<T>(int key, Entity master, in T value) where T : unmanaged => _writer.Add(key, master, value, true);

    /// <summary>At the target on the ground plane when there is one to aim at, else straight ahead.</summary>
    Vector3 Aim(Entity master, in LocalToWorld masterWorld, in GunSlotPos slot)
    {
        if (_read.Targets.TryGet(master, out var target) && target.Value && _read.Worlds.TryGet(target.Target, out var targetWorld))
            return MathHelper.CalcForward(targetWorld.Position, slot.MuzzlePos);
        return MathHelper.NormalizeSafe(masterWorld.Forward with { Y = 0 });
    }

    void Flash(Entity gun, int key, in GunProperties props, in GunConfig row, int flashId, in GunSlotPos slot, Vector3 direction)
    {
        // A looping muzzle effect is already showing.
        if (flashId <= 0 || row.MuzzleLoop) return;
        if (!_read.Anchors.TryGet(gun, out var anchor) || !_read.Worlds.TryGet(anchor.Value, out var anchorWorld)) return;
        var scale = row.MuzzleScaleWithRange > 0
            ? GunHelper.GetMuzzleDist(_manualAiming, _collision, slot.MuzzlePos, direction, _lookups, props) / row.MuzzleScaleWithRange
            : 1f;
        var request = new EffectCreateBuffer { ResourceId = flashId, DelayDestroy = FlashTime, Scale = scale, From = EEffectFrom.None, Loop = false };
        if (row.MuzzleFree)
        {
            // Left behind in the world where the muzzle was.
            request.Pos = anchorWorld.Position;
            request.Rotation = anchorWorld.Rotation;
        }
        else
        {
            request.Parent = anchor.Value;
            request.Rotation = Quaternion.Identity;
        }
        _writer.AppendToBuffer(key, _mission, request);
    }
}
