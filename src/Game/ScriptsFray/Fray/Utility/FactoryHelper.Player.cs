// The player's side of a battle: the one local player (a wall in the tower modes, a walker in Move), the heroes of
// its squad and their guns. Each successful creation takes exactly one draw from the mission generator; a failed
// one takes none, so a battle replays the same whatever fails. Completion follows in the set-up systems, triggered
// by the one-shot tags added here; the local player's runs later in the frame of its spawn.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

public static partial class FactoryHelper
{
    /// <summary>The walker's model in Move, whatever wall was chosen.</summary>
    public const int MovePlayerResId = 10;

    static readonly Vector3 GunParkingPos = new(-2000, 0, 0);

    /// <summary>
    /// Picks the template and model by play mode, then records the whole player through the command
    /// buffer. An unknown mode or a missing resource row returns before InstantiateEntity and
    /// CreateRandom, which is what keeps a failed call from taking a draw; a new check that can
    /// fail belongs above those two calls.
    /// </summary>
    public static void CreateLocalPlayer(CacheAspect cache, in LocalPlayerConfig row, GlobalAspect global, in PlayerProps props,
        Vector3 bornPos, EntityCommandBuffer ecb, bool dead, int curHp, int wallResId)
    {
        var mode = global.PlayMode;
        var templates = global.Templates;
        Entity template;
        int resId;
        switch (mode)
        {
            // Both tower modes show the wall the caller chose, while Move ignores wallResId.
            case EPlayMode.Tower: template = templates.Wall; resId = wallResId; break;
            case EPlayMode.TowerSquad: template = templates.WallSquad; resId = wallResId; break;
            case EPlayMode.Move: template = templates.LocalPlayer; resId = MovePlayerResId; break;
            default:
                Log.Error("error play mode:" + mode);
                return;
        }
        if (!cache.GetResourceConfig(resId, out var res)) return;

        var e = InstantiateEntity(global, template, ecb);
        ecb.Add(e, CreateRandom(ref global.Random));
        // Full health here is a factor, not points: an HpFactor of 0.25 gives FullHp 1.25. CurHp
        // starts at 1 whatever the curHp argument is; the caller's value travels in
        // LocalPlayerInitTag below.
        var fullHp = 1 + props.HpFactor;
        ecb.Add(e, new CreatureProperties
        {
            Type = ECreatureType.LocalPlayer, Atk = 1, Team = ETeamId.Player, CurHp = 1, FullHp = fullHp,
            HeadLocal = new Vector3(0, 1, 0), CenterLocal = new Vector3(0, 0.5f, 0), SourceHp = fullHp, SourceAtk = 1,
        });
        ecb.Add(e, new StatusOriginScale { Value = res.Scale });
        // Tower faces along negative X, the other two modes along positive Z. The same vector goes
        // to InitAsCreature and to the transform's rotation, so the two agree.
        var forward = mode == EPlayMode.Tower ? new Vector3(-1, 0, 0) : new Vector3(0, 0, 1);
        CreatureHelper.InitAsCreature(ETeamId.Player, ECreatureType.LocalPlayer, row.MoveSpeed, forward, ecb, e, 1f);
        SetTransform(ecb, e, LocalTransform.FromPositionRotationScale(bornPos, MathHelper.forward2RotationSafe(forward), res.Scale));
        // MaxHp is the flat sum only: ExtraBaseHp 100 and InitHp 500 give 600. HpFactor is stored
        // beside it and is not multiplied in here, and MaxHpFactor starts at the neutral 1.
        ecb.Add(e, new FightAttributes
        {
            MaxHp = props.ExtraBaseHp + row.InitHp, Lucky = props.Lucky, Interest = props.Interest, GoldFactor = props.GoldFactor,
            HpFactor = props.HpFactor, DamageFactor = props.DamageFactor, BulletFactor = props.BulletFactor, EnergyFactor = props.EnergyFactor,
            ElementFactor = props.ElementFactor, TurretFactor = props.TurretFactor, CritDamage = props.CritDamage,
            ExplosionDamage = props.ExplosionFactor, HpRecoveryPoint = props.RecoveryPoint, MaxHpFactor = 1,
        });
        ecb.Add(e, new CacheAttr());
        ecb.AddBuffer<FightAttrLink>(e);
        ecb.AddBuffer<WallSlotsBuffer>(e);
        ecb.AddBuffer<LandminePos>(e);
        ecb.AddBuffer<TurretPos>(e);
        ecb.AddBuffer<TurretFarPos>(e);
        ecb.AddBuffer<TurretRepairPos>(e);
        ecb.Add(e, new LocalPlayerTag { Id = row.Id });
        ecb.Add(e, new StatusHpRecovery { Point = row.RecoveryHp });
        ecb.AddBuffer<PickupBuffer>(e, false);
        ecb.Add(e, new PickupSkillTag(), false);
        ecb.AddBuffer<UIUpdateBuffer>(e);
        // Starts empty; CreateCharacter appends one entry for each hero it creates, so the player
        // has to be recorded before its squad.
        ecb.AddBuffer<CharactersBuffer>(e);
        ecb.AddBuffer<DpsCalcBuffer>(e);
        ecb.AddBuffer<LocalPlayerDps>(e);
        ecb.AddBuffer<EnemyWaveBuff>(e);
        ecb.AddBuffer<PlayerWaveAttr>(e);
        // The one-shot tag that carries the requested dead state and health, neither of which is
        // applied in this method.
        ecb.Add(e, new LocalPlayerInitTag { Dead = dead, CurHp = curHp });
        ecb.Add(e, new HybridLinkTag { Type = EHybridType.LocalPlayer, ResId = res.Id, InitPos = bornPos });
    }

    /// <summary>The dead look-up is part of the callers' contract but not read.</summary>
    public static void CreateCharacter(CacheAspect cache, GlobalAspect global, Entity localPlayer, in HeroProps props, int slotId, int rarity,
        Vector3 bornPos, EntityCommandBuffer ecb, ComponentLookup<StatusDead> dead)
    {
        // The character row is the only lookup that can stop a hero, and it comes before the
        // entity and its draw.
        if (!cache.GetCharacterConfig(props.CharacterId, out var row))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "找不到CharacterId:{0}", props.CharacterId));
            return;
        }
        var e = InstantiateEntity(global, global.Templates.Character, ecb);
        ecb.Add(e, CreateRandom(ref global.Random));
        // Health is a bare 1 of 1, and the hero's DamageFactor serves as both current and source
        // attack. SummonParent ties the hero to the local player.
        ecb.Add(e, new CreatureProperties
        {
            Type = ECreatureType.Character, TableId = row.Id, SummonParent = localPlayer, Atk = props.DamageFactor, Team = ETeamId.Player,
            CurHp = 1, FullHp = 1, HeadLocal = new Vector3(0, 3, 0), CenterLocal = new Vector3(0, 1.5f, 0), SourceHp = 1, SourceAtk = props.DamageFactor,
        });
        // A missing gun row does not stop the hero: it is still created, with gun type 0 in its
        // line-up entry.
        var gunType = cache.GetGunConfig(props.GunId, out var gun) ? (int)AttrHelper.GetGunType(gun) : 0;
        // The player lists the hero twice: as a plain summon, and in the line-up with its slot,
        // rarity, gun type and combos. A change to how heroes are added must keep both lists in
        // step.
        ecb.AppendToBuffer(localPlayer, new SummonEntities { Value = e });
        ecb.AppendToBuffer(localPlayer, new CharactersBuffer
        {
            Value = e, CharacterId = props.CharacterId, SlotId = slotId, Rarity = rarity, Type = gunType, Combo1 = row.Combo1, Combo2 = row.Combo2,
        });
        // The squad's combo counts are part of the player's attributes.
        AttrVersion.Touch(localPlayer, ecb.World.GetComponentLookup<AttrVersion>(true), ecb);
        var forward = new Vector3(0, 0, 1);
        // The move speed is a fixed 1, not a value from the character row.
        CreatureHelper.InitAsCreature(ETeamId.Player, ECreatureType.Character, 1f, forward, ecb, e, 1f);
        // The scale comes from the character row alone, with no resource scale multiplied in, and
        // the same value is kept as the origin scale on the next line.
        SetTransform(ecb, e, LocalTransform.FromPositionRotationScale(bornPos, MathHelper.forward2RotationSafe(forward), row.Scale));
        ecb.Add(e, new StatusOriginScale { Value = row.Scale });
        // The full hero props are kept on the entity because CreateBullet reads them from the
        // shooter, for example for bounce count, pierce count, side-by-side copies and shoot
        // force.
        ecb.Add(e, new CharacterProperties { Id = props.CharacterId, SlotId = slotId, Props = props });
        // The event components are all added switched off, so none counts as raised at creation.
        ecb.Add(e, new HybridEventReloadStart(), false);
        ecb.Add(e, new HybridEventReloadEnd(), false);
        ecb.Add(e, new HybridEventShoot(), false);
        ecb.Add(e, new HybridEventDie(), false);
        ecb.Add(e, new HybridEventRevive(), false);
        ecb.Add(e, new HybridEventClip(), false);
        ecb.Add(e, new HybridEventGunInit(), false);
        ecb.Add(e, new CharacterInitTag { GunId = props.GunId, Rarity = rarity, Pos = bornPos, CharacterId = props.CharacterId });
    }

    /// <summary>
    /// The caller supplies the gun row, so only a missing resource row can stop the gun, and that
    /// returns silently before any draw.
    /// </summary>
    public static void CreateGun(CacheAspect cache, GlobalAspect global, in GunConfig row, int rarity, Entity parent, EntityCommandBuffer ecb)
    {
        if (!cache.GetResourceConfig(row.ResId, out var res)) return;
        var e = InstantiateEntity(global, global.Templates.Empty, ecb);
        ecb.Add(e, CreateRandom(ref global.Random));
        // Parked far away with no parent link: the view follows the character's model.
        SetTransform(ecb, e, LocalTransform.FromPositionRotationScale(GunParkingPos, Quaternion.Identity, res.Scale));
        ecb.Add(e, new GunProperties { Id = row.Id, Rarity = rarity, Type = row.GunType, Master = parent, Range = row.Range });
        // The gun starts with a full clip: a ClipCount of 30 gives 30 of 30.
        ecb.Add(e, new GunClipData { CurrClip = row.ClipCount, MaxClip = row.ClipCount, IsHotClip = row.IsHotClip });
        ecb.Add(e, new GunReloadData());
        ecb.Add(e, new GunSlotPos());
        ecb.Add(e, new GunShootData());
        ecb.Add(e, new StartShootTag(), false);
        ecb.Add(e, new StopShootTag(), false);
        ecb.Add(e, new GunEndWait(), false);
        ecb.AddBuffer<GunDataProcessBuffer>(e, false);
        // Set rather than added, so the parent is expected to have its CreatureGun slot already.
        // It holds one gun, and a second call for the same parent overwrites the link.
        ecb.Set(parent, new CreatureGun { Value = e });
        ecb.Add(e, new GunInitTag { IsChaos = row.IsChaos });
        ecb.Add(e, new HybridLinkTag { Type = EHybridType.Gun, ResId = res.Id, Id = row.Id, Rarity = rarity });
    }
}
