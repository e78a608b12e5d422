/*
 * Setup builds one small world: a player carrying four buffs, alternately damage and dodge, and a
 * character tied to that player through SummonParent. It takes the attribute lookups once, after
 * the last entity has been filled in, and then the arrays for the plain sum. The benchmarks work
 * only from these prepared values, so no world building is timed.
 */
using BenchmarkDotNet.Attributes;
using Fray.Engine.Ecs;

namespace Fray.Bench.Battle;

// The effective attributes a hit asks for, computed from a character through the player with a few buffs,
// beside a plain sum over struct arrays of the same numbers (what a cached attribute record would cost).
[MemoryDiagnoser]
public class AttrBench
{
    World _world = null!;
    AttrLookups _lookups;
    Entity _character;
    float[] _damage = null!;
    float[] _buffValues = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World("bench");
        var player = _world.CreateEntity();
        _world.Add(player, new CreatureProperties { Type = ECreatureType.LocalPlayer, CurHp = 100, FullHp = 1 });
        _world.Add(player, new FightAttributes { MaxHp = 200, MaxHpFactor = 1, Damage = 0.3f, Dodge = 0.1f });
        _world.AddBuffer<CharactersBuffer>(player);
        var buffs = _world.AddBuffer<BuffEntities>(player);
        for (var i = 0; i < 4; i++)
        {
            var b = _world.CreateEntity();
            _world.Add(b, new BuffTag { BuffType = i % 2 == 0 ? BuffType.AddAttrDamage : BuffType.AddAttrDodge, InfluenceSummon = EInfluenceSummon.All });
            _world.Add(b, new BuffCommonData { AddValue = 0.1f });
            _world.GetBuffer<BuffEntities>(player).Add(new BuffEntities { Value = b });
        }
        _character = _world.CreateEntity();
        _world.Add(_character, new CreatureProperties { Type = ECreatureType.Character, SummonParent = player, TableId = 4, CurHp = 1, FullHp = 1 });
        _world.AddBuffer<BuffEntities>(_character);
        var cache = new CacheProperties { AttrConfig = [new AttrConfig { Id = EAttr.MaxHp, Min = 1, Max = 1e6f }] };
        _lookups = AttrLookups.From(_world, cache);
        _damage = [0.3f, 0];
        _buffValues = [0.1f, 0.1f, 0.1f, 0.1f];
    }

    [Benchmark(Baseline = true)]
    public float PlainArraySum()
    {
        var b = 0f;
        foreach (var d in _damage) b += d;
        // The step of two takes entries 0 and 2, as many as the player has damage buffs, so the
        // result is 0.3 + 0 + 0.1 + 0.1 = 0.5.
        for (var i = 0; i < _buffValues.Length; i += 2) b += _buffValues[i];
        return b;
    }

    [Benchmark]
    public float CalcDamage() => AttrHelper.CalcDamage(_character, _lookups);

    /// <summary>
    /// Its ratio is reported against PlainArraySum too, the one baseline here, which adds up damage
    /// rather than dodge.
    /// </summary>
    [Benchmark]
    public float CalcDodge() => AttrHelper.CalcDodge(_character, _lookups);

    /// <summary>
    /// Passes a bare number, without entity or lookups.
    /// </summary>
    [Benchmark]
    public float GetHpRecoveryInterval() => AttrHelper.GetHpRecoveryInterval(7);
}
