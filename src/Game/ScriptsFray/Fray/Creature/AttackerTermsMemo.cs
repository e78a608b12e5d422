// The attacker-side numbers of the damage formula, kept between the hits of one hit-resolution update. A round of
// one hero's bullets hits many monsters: the hero's chain of attributes and buffs is the same for every one of them,
// so it is walked once. Only a hit on a creature of the attacker's own chain (its HP feeds the damage bonus) can
// change those numbers within the update; the hit system reports every HP it lowers, and a report on the chain
// forgets them.
using System.Runtime.CompilerServices;
using Fray.Engine.Ecs;

namespace Fray.Creature;

/// <summary>One attacker's terms, computed on first use and kept until the attacker changes or its chain is hit.</summary>
public sealed class AttackerTermsMemo : DamageHelper.IAttackerTerms
{
    // Chains are one or two links long; a longer one is not kept at all.
    const int MaxLinks = 8;
    const int MaxChainDepth = 32;

    readonly Entity[] _chain = new Entity[MaxLinks];
    Entity _attacker;
    int _links;
    bool _unbounded;

    bool _hasBonus, _hasBoss, _hasFactor, _hasCrit, _hasCritDamage, _hasBare, _bare;
    float _bonus, _boss, _factor, _crit, _critDamage;
    ECreatureType _factorType;
    ElementType _factorElement;
    // Buffs asked of the attacker, as a bit per buff type asked and a bit per answer.
    ulong _askedLow, _answersLow;

    /// <summary>Forgets everything, at the start of an update.</summary>
    public void Reset()
    {
        _attacker = Entity.Null;
        _links = 0;
        _unbounded = false;
        Forget();
    }

    void Forget()
    {
        _hasBonus = _hasBoss = _hasFactor = _hasCrit = _hasCritDamage = _hasBare = false;
        _askedLow = _answersLow = 0;
    }

    /// <summary>A creature's HP changed: the terms are forgotten when it lies on the kept attacker's chain.</summary>
    // Told of every HP a hit lowers: a chain is one or two links, so the walk is inlined where it is told.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Touched(Entity creature)
    {
        if (_attacker.IsNull) return;
        if (_unbounded)
        {
            Forget();
            return;
        }
        for (var i = 0; i < _links; i++)
            if (_chain[i] == creature)
            {
                Forget();
                return;
            }
    }

    // Asked for every term of every hit: the common case, the same attacker, is a compare where it is asked.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void For(Entity attacker, in AttrLookups lookups)
    {
        if (attacker != _attacker || attacker.IsNull) SwitchTo(attacker, lookups);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void SwitchTo(Entity attacker, in AttrLookups lookups)
    {
        _attacker = attacker;
        Forget();
        // The links the attribute and buff walks visit: the creature, then each summon parent that is a creature.
        _links = 0;
        _unbounded = false;
        var e = attacker;
        for (var depth = 0; depth <= MaxChainDepth; depth++)
        {
            if (_links == MaxLinks)
            {
                _unbounded = true;
                return;
            }
            _chain[_links++] = e;
            if (!lookups.Creature.TryGet(e, out var props) || props.SummonParent.IsNull || !lookups.Creature.Has(props.SummonParent)) return;
            e = props.SummonParent;
        }
        _unbounded = true;
    }

    /// <inheritdoc/>
    public float DamageBonus(Entity attacker, in AttrLookups lookups)
    {
        For(attacker, lookups);
        if (!_hasBonus) (_bonus, _hasBonus) = (AttrHelper.CalcDamage(attacker, lookups), true);
        return _bonus;
    }

    /// <inheritdoc/>
    public float BossDamage(Entity attacker, in AttrLookups lookups)
    {
        For(attacker, lookups);
        if (!_hasBoss) (_boss, _hasBoss) = (AttrHelper.CalcBossDamage(attacker, lookups), true);
        return _boss;
    }

    /// <inheritdoc/>
    public float Factor(Entity attacker, ECreatureType type, ElementType element, in AttrLookups lookups)
    {
        For(attacker, lookups);
        if (!_hasFactor || _factorType != type || _factorElement != element)
        {
            _factor = new DamageHelper.FreshTerms().Factor(attacker, type, element, lookups);
            (_hasFactor, _factorType, _factorElement) = (true, type, element);
        }
        return _factor;
    }

    /// <inheritdoc/>
    public float Crit(Entity attacker, in AttrLookups lookups)
    {
        For(attacker, lookups);
        if (!_hasCrit) (_crit, _hasCrit) = (AttrHelper.CalcCrit(attacker, lookups), true);
        return _crit;
    }

    /// <inheritdoc/>
    public float CritDamage(Entity attacker, in AttrLookups lookups)
    {
        For(attacker, lookups);
        if (!_hasCritDamage) (_critDamage, _hasCritDamage) = (AttrHelper.CalcCritDamage(attacker, lookups), true);
        return _critDamage;
    }

    /// <inheritdoc/>
    public bool HasNoBuffs(Entity attacker, in AttrLookups lookups)
    {
        For(attacker, lookups);
        if (!_hasBare) (_bare, _hasBare) = (BuffHelper.ChainHasNoBuffs(attacker, lookups.Buffs), true);
        return _bare;
    }

    /// <inheritdoc/>
    public bool HasBuff(Entity attacker, BuffType buffType, in AttrLookups lookups)
    {
        For(attacker, lookups);
        var bit = (uint)buffType < 64 ? 1UL << (int)buffType : 0;
        if (bit == 0) return BuffHelper.GetHasBuff(attacker, lookups.Buffs, buffType);
        if ((_askedLow & bit) == 0)
        {
            _askedLow |= bit;
            if (BuffHelper.GetHasBuff(attacker, lookups.Buffs, buffType)) _answersLow |= bit;
        }
        return (_answersLow & bit) != 0;
    }
}

/// <summary>
/// The memo handed to the generic formula as a value: a class type argument would share one compiled body whose every
/// term is an interface call, while a struct gets its own body with the memo's same-attacker test inlined.
/// </summary>
internal readonly struct MemoTerms(AttackerTermsMemo memo) : DamageHelper.IAttackerTerms
{
    readonly AttackerTermsMemo _memo = memo;

    public float DamageBonus(Entity attacker, in AttrLookups lookups) => _memo.DamageBonus(attacker, lookups);
    public float BossDamage(Entity attacker, in AttrLookups lookups) => _memo.BossDamage(attacker, lookups);
    public float Factor(Entity attacker, ECreatureType type, ElementType element, in AttrLookups lookups) =>
        _memo.Factor(attacker, type, element, lookups);
    public bool HasBuff(Entity attacker, BuffType buffType, in AttrLookups lookups) => _memo.HasBuff(attacker, buffType, lookups);
    public float Crit(Entity attacker, in AttrLookups lookups) => _memo.Crit(attacker, lookups);
    public float CritDamage(Entity attacker, in AttrLookups lookups) => _memo.CritDamage(attacker, lookups);
    public bool HasNoBuffs(Entity attacker, in AttrLookups lookups) => _memo.HasNoBuffs(attacker, lookups);
}
