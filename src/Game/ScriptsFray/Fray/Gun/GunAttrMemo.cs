// What the gun rules read of their master's attributes, kept on the gun between frames: attack speed, the range
// bonus or forced range, the clip bonus, infinite ammunition and the extra attack of the gun's row. The walks of the
// master's chain behind them cost several times the rest of a gun's frame, and the numbers change only when an
// attribute, buff or squad of the chain does. Kept for a master that is alone in its chain or whose parent ends it,
// both carrying an AttrVersion; trusted while both versions are those it was worked out under, and worked out afresh
// (with the same calls, so to the bit the same numbers) otherwise. Other chains are worked out at every use.
using Fray.Engine.Ecs;

namespace Fray;

public struct GunAttrMemo
{
    public Entity Master;
    public uint MasterVersion;
    /// <summary>The master's summon parent when it was worked out (Entity.Null for none).</summary>
    public Entity Parent;
    public uint ParentVersion;
    /// <summary>False when the numbers are only this use's (a chain that cannot be kept) or never worked out.</summary>
    public bool Kept;

    /// <summary>AttrHelper.CalcAtkSpeed of the master.</summary>
    public float AtkSpeed;
    /// <summary>The range a forced-range buff gives, 0 for none; then <see cref="RangeBonus"/> is not used.</summary>
    public float ForcedRange;
    /// <summary>The attack-range bonus plus the hero's own, added to the gun's base range before the clamp.</summary>
    public float RangeBonus;
    /// <summary>AttrHelper.CalcClipCount of the master.</summary>
    public float ClipCount;
    public bool InfinityBullet;

    /// <summary>Whether <see cref="ExtraAtk"/> holds, for the row of <see cref="ExtraAtkGunId"/>.</summary>
    public bool HasExtraAtk;
    public int ExtraAtkGunId;
    /// <summary>AttrHelper.CalcGunExtraAtk of the master for that row.</summary>
    public float ExtraAtk;

    /// <summary>
    /// Makes the memo hold for <paramref name="master"/>: kept numbers whose versions still match stay, anything else
    /// is worked out again.
    /// </summary>
    public static void Refresh(ref GunAttrMemo memo, Entity master, in GunLookups lookups)
    {
        var parents = default(ParentVersions);
        Refresh(ref memo, master, lookups, ref parents);
    }

    /// <summary>Refresh for a job that visits many guns: <paramref name="parents"/> keeps the last parent's version it read.</summary>
    public static void Refresh(ref GunAttrMemo memo, Entity master, in GunLookups lookups, ref ParentVersions parents)
    {
        if (Holds(memo, master, lookups.Attr, ref parents)) return;
        Work(ref memo, master, lookups);
    }

    /// <summary>
    /// The version of the parent a job last looked up: a squad's guns all name one parent, and no version changes
    /// while a job runs. Start each job run with a default one.
    /// </summary>
    public struct ParentVersions
    {
        Entity _parent;
        uint _version;
        bool _found;

        internal bool Matches(Entity parent, uint version, ComponentLookup<AttrVersion> versions)
        {
            if (parent != _parent || _parent.IsNull)
            {
                _parent = parent;
                _found = versions.TryGet(parent, out var v);
                _version = v.Value;
            }
            return _found && _version == version;
        }
    }

    /// <summary>The extra attack of <paramref name="row"/>, worked out once per kept memo.</summary>
    public static float GetExtraAtk(ref GunAttrMemo memo, in GunConfig row, in AttrLookups lookups)
    {
        if (memo.HasExtraAtk && memo.ExtraAtkGunId == row.Id) return memo.ExtraAtk;
        memo.ExtraAtk = AttrHelper.CalcGunExtraAtk(memo.Master, row, lookups);
        memo.ExtraAtkGunId = row.Id;
        memo.HasExtraAtk = true;
        return memo.ExtraAtk;
    }

    /// <summary>Whether the kept numbers are still those of the master's chain as it stands.</summary>
    internal static bool Holds(in GunAttrMemo memo, Entity master, in AttrLookups lookups)
    {
        var parents = default(ParentVersions);
        return Holds(memo, master, lookups, ref parents);
    }

    static bool Holds(in GunAttrMemo memo, Entity master, in AttrLookups lookups, ref ParentVersions parents)
    {
        if (!memo.Kept || memo.Master != master) return false;
        var versions = lookups.Versions;
        if (!versions.TryGet(master, out var own) || own.Value != memo.MasterVersion) return false;
        return memo.Parent.IsNull || parents.Matches(memo.Parent, memo.ParentVersion, versions);
    }

    static void Work(ref GunAttrMemo memo, Entity master, in GunLookups lookups)
    {
        ref readonly var attr = ref lookups.Attr;
        memo.Master = master;
        memo.AtkSpeed = AttrHelper.CalcAtkSpeed(master, attr);
        // As GunHelper.GetShootRange adds them: the hero's own range only when nothing forces one.
        var bonus = AttrHelper.CalcAtkRange(master, attr, out var forced);
        if (!(forced > 0) && lookups.Characters.TryGet(master, out var hero)) bonus += hero.Props.AtkRange;
        memo.ForcedRange = forced;
        memo.RangeBonus = bonus;
        memo.ClipCount = AttrHelper.CalcClipCount(master, attr);
        memo.InfinityBullet = BuffHelper.GetHasBuff(master, lookups.Buffs, BuffType.InfinityBullet);
        memo.HasExtraAtk = false;
        memo.Kept = Stamp(ref memo, master, attr);
    }

    // The versions the numbers were worked out under, for a chain that can be kept: the master alone, or the master
    // and a parent whose own parent is none. A parent that is not (yet) a creature, or a longer chain, is not kept:
    // such a chain can change without a version of its links changing.
    static bool Stamp(ref GunAttrMemo memo, Entity master, in AttrLookups lookups)
    {
        var versions = lookups.Versions;
        if (!versions.TryGet(master, out var own) || !lookups.Creature.TryGet(master, out var props)) return false;
        memo.MasterVersion = own.Value;
        memo.Parent = props.SummonParent;
        memo.ParentVersion = 0;
        if (props.SummonParent.IsNull) return true;
        if (!versions.TryGet(props.SummonParent, out var parent) || !lookups.Creature.TryGet(props.SummonParent, out var parentProps)) return false;
        memo.ParentVersion = parent.Value;
        return parentProps.SummonParent.IsNull;
    }
}
