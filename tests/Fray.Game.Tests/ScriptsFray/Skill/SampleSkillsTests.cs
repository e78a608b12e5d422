/*
 * Checks the sample skill table as data, without running a battle. Actions flattens every skill
 * row into its configured actions, Named tells which parameters of an action are ids and of what
 * kind, and Exists looks such an id up. The first test joins the three and collects every fault,
 * while the second looks only at which kinds occur and at how the recursive chain is wired to its
 * finale. The tables are reached through static lookups, so the class belongs to the table
 * collection, whose classes xUnit does not run in parallel with each other.
 */
using Fray.Engine.Diagnostics;
using Fray.Game.Tests.Game;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.ScriptsFray.Skill;

// The sample skills against the skill rules: every id an action parameter names exists in the table its kind reads,
// and the sample game has a skill of every action family the battle shows.
[Collection(TableCollection.Name)]
public sealed class SampleSkillsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own content and
    /// its own log, and Dispose ends both together.
    /// </summary>
    readonly SampleContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// This is a lazy iterator, so each call walks the whole table again. A row yields between zero
    /// and six entries, all carrying the same skill id.
    /// </summary>
    static IEnumerable<(int Skill, SkillActionConfig Action)> Actions()
    {
        // The row keeps its actions in numbered fields, End_1 to End_6 with End_1_Param1 to
        // End_6_Param8, so they are read by name through reflection.
        var type = typeof(SkillDeploy);
        foreach (var row in SkillDeploy.GetTable()!)
            for (var k = 1; k <= 6; k++)
            {
                var p = new double[8];
                // The cast unboxes, so a parameter field has to be exactly a double. A renamed or
                // retyped field ends the test with an exception instead of being skipped.
                for (var i = 0; i < 8; i++) p[i] = (double)type.GetField($"End_{k}_Param{i + 1}")!.GetValue(row)!;
                var action = (ESkillAction)type.GetField($"End_{k}")!.GetValue(row)!;
                // Empty slots are passed over one by one, so a gap between two used slots does not
                // hide the later one.
                if (action == ESkillAction.None) continue;
                yield return (row.id, new SkillActionConfig
                {
                    Action = action, Param1 = p[0], Param2 = p[1], Param3 = p[2], Param4 = p[3], Param5 = p[4], Param6 = p[5], Param7 = p[6], Param8 = p[7],
                });
            }
    }

    /// <summary>
    /// Attr has no table behind it: Exists checks it against the EAttr enum. The member names also
    /// appear in the fault messages.
    /// </summary>
    enum Table { Bullet, Behaviour, Skill, Buff, Monster, DropItem, Resource, Sound, Attr }

    /// <summary>
    /// The last arm serves Attr and would also take any member added to Table without an arm of its
    /// own. EAttr.None is defined in the enum, so it is excluded explicitly.
    /// </summary>
    static bool Exists(Table table, int id) => table switch
    {
        Table.Bullet => BulletDeploy.GetDeploy(id) is not null,
        Table.Behaviour => BulletBehaviourDeploy.GetDeploy(id) is not null,
        Table.Skill => SkillDeploy.GetDeploy(id) is not null,
        Table.Buff => BuffDeploy.GetDeploy(id) is not null,
        Table.Monster => MonsterDeploy.GetDeploy(id) is not null,
        Table.DropItem => DropItemDeploy.GetDeploy(id) is not null,
        Table.Resource => ResourceDeploy.GetDeploy(id) is not null,
        Table.Sound => SoundDeploy.GetDeploy(id) is not null,
        _ => Enum.IsDefined((EAttr)id) && (EAttr)id != EAttr.None,
    };

    /// <summary>The ids an action names, by parameter: required ones must exist, optional ones (0 = none) exist when given.</summary>
    static IEnumerable<(int Param, Table Table, bool Required)> Named(ESkillAction action) => action switch
    {
        ESkillAction.BindBullet or ESkillAction.UnbindBullet or ESkillAction.ShootHoloBullet or ESkillAction.CircleBullet or ESkillAction.SummonDoodad
            or ESkillAction.Explosion or ESkillAction.DirectDamage or ESkillAction.DamageAoe => [(1, Table.Bullet, true)],
        // 0 fires the bullet of the hit that fired the skill.
        ESkillAction.ShootBullet => [(1, Table.Bullet, false), (4, Table.Resource, false)],
        ESkillAction.CastBulletBehaviour => [(1, Table.Bullet, false), (3, Table.Behaviour, true)],
        ESkillAction.CastSkill or ESkillAction.AddSkill or ESkillAction.AddSkillToSummon or ESkillAction.AddSkillToMaster => [(1, Table.Skill, true)],
        ESkillAction.CastSkillRandom => [(1, Table.Skill, false), (2, Table.Skill, false), (3, Table.Skill, false), (4, Table.Skill, false)],
        ESkillAction.UnbindSkill => [(1, Table.Skill, false)],
        ESkillAction.AddBuff or ESkillAction.AddBuffRange or ESkillAction.RemoveBuff or ESkillAction.AddEnemyBuffNextWave => [(1, Table.Buff, true)],
        ESkillAction.AddRandomBuff => [(1, Table.Buff, false), (2, Table.Buff, false), (3, Table.Buff, false), (4, Table.Buff, false)],
        ESkillAction.CreateMonster or ESkillAction.SummonMonster or ESkillAction.Hatch or ESkillAction.SummonLandmine or ESkillAction.SummonTurret
            or ESkillAction.SummonRepairTurret or ESkillAction.SummonFarTurret => [(1, Table.Monster, true)],
        ESkillAction.DropItem => [(1, Table.DropItem, true)],
        ESkillAction.PlayEffect or ESkillAction.BindEffect or ESkillAction.RemoveEffect => [(1, Table.Resource, true)],
        ESkillAction.WarningCircle => [(2, Table.Resource, true), (5, Table.Bullet, false)],
        ESkillAction.Dash => [(3, Table.Resource, false)],
        ESkillAction.AddShield => [(3, Table.Resource, false), (4, Table.Sound, false)],
        ESkillAction.PlaySound => [(1, Table.Sound, false), (2, Table.Sound, false), (3, Table.Sound, false), (4, Table.Sound, false)],
        ESkillAction.AddAttr or ESkillAction.AddAttrCurrFactor or ESkillAction.AddPlayerAttrNextWave => [(1, Table.Attr, true)],
        ESkillAction.AddAttrWith => [(1, Table.Attr, true), (2, Table.Attr, true)],
        _ => [],
    };

    /// <summary>
    /// The index counts from 1 like the parameter names. Any index outside 1 to 7 reads Param8.
    /// </summary>
    static double Param(in SkillActionConfig c, int i) => i switch
    {
        1 => c.Param1,
        2 => c.Param2,
        3 => c.Param3,
        4 => c.Param4,
        5 => c.Param5,
        6 => c.Param6,
        7 => c.Param7,
        _ => c.Param8,
    };

    [Fact]
    public void EveryIdASkillParameterNamesExistsWhereItsKindLooks()
    {
        // Faults are gathered and asserted once at the end, so one run reports every bad id in the
        // table.
        var faults = new List<string>();
        foreach (var (skill, action) in Actions())
        {
            var kind = (int)action.Action;
            if (kind < 1 || kind > SkillActionSystem.MaxAction) faults.Add($"skill {skill} has no action kind {kind}");
            foreach (var (param, table, required) in Named(action.Action))
            {
                var id = MathHelper.ToInt(Param(action, param));
                // Only an optional zero is let through. A required zero or a negative id still
                // goes to Exists and becomes a fault if nothing is found.
                if (id == 0 && !required) continue;
                if (!Exists(table, id)) faults.Add($"skill {skill} {action.Action} P{param} names {table} {id}");
            }
        }
        // This rule concerns the row's target method and not a parameter, so Named cannot express
        // it.
        foreach (var row in SkillDeploy.GetTable()!)
            if (Actions().Any(a => a.Skill == row.id && a.Action.Action == ESkillAction.ShootHoloBullet) && row.TargetMethod != ESkillTarget.AllCharacters)
                faults.Add($"skill {row.id} ShootHoloBullet needs AllCharacters");
        Assert.Empty(faults);
        Assert.Equal(0, _content.Logged.Count(LogLevel.Error));
    }

    [Fact]
    public void TheSampleSkillsShowEveryActionFamily()
    {
        var kinds = Actions().Select(a => a.Action.Action).ToHashSet();
        foreach (var kind in new[]
                 {
                     ESkillAction.CastSkill, ESkillAction.SummonTurret, ESkillAction.SummonLandmine, ESkillAction.SplitSelf, ESkillAction.TheWorld,
                     ESkillAction.WarningLine, ESkillAction.WarningCircle, ESkillAction.ShootBullet, ESkillAction.CircleBullet, ESkillAction.AddBuff,
                     ESkillAction.SummonMonster, ESkillAction.Dash, ESkillAction.PlayEffect, ESkillAction.PlaySound,
                 })
            Assert.Contains(kind, kinds);
        // The recursive chain ends in a follow-up that listens for its end.
        var finale = SkillDeploy.GetTable()!.Single(r => r.TriggerMethod == ESkillTrigger.OnSkillRecursionOver);
        // The finale's second trigger parameter is the id of the chain's root skill, so some
        // CastSkill action must cast exactly that id.
        Assert.Contains(Actions(), a => a.Action.Action == ESkillAction.CastSkill && MathHelper.ToInt(a.Action.Param1) == (int)finale.TriggerParam2);
        // The first trigger parameter must be the class id of that same root skill, as the
        // recursion-over event carries both numbers.
        Assert.Equal(SkillDeploy.GetDeploy((int)finale.TriggerParam2)!.ClassId, (int)finale.TriggerParam1);
    }
}
