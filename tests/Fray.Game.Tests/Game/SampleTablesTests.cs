/*
 * Loads the sample game data from the repository's content folder and checks it as a whole.
 * SampleContent points the static table loader at that folder and captures the log for the length
 * of one test, then puts the former loader back. SampleTablesTests loads each table file through
 * its row class, follows the ids that rows hold to the rows they name, and checks that the data
 * covers what a battle needs. Broken references are gathered in a list and reported together at
 * the end of the test.
 */
using System.Reflection;
using Fray.Engine.Diagnostics;
using Fray.Game.Tests.Resource.TableT;

namespace Fray.Game.Tests.Game;

/// <summary>Serves table texts from the repository's content folder, as the game reads them loose.</summary>
public sealed class SampleContent : IDisposable
{
    /// <summary>
    /// Set by the field initializer, which runs before the constructor's body, so this is the
    /// loader that was in place before the swap.
    /// </summary>
    readonly Func<string, string> _previous = TableDatabase.TextLoader;

    public SampleContent()
    {
        // Walks up from the test binaries to the folder that holds the solution file, so the tests
        // run from any build output folder below it. If the root is reached without finding it,
        // the next step throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Fray.slnx"))) dir = dir.Parent;
        ContentRoot = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("Fray.slnx not found above the tests"), "content");
        // Loaded tables are kept statically. They are dropped before the loader changes, or rows
        // from another test's texts would answer the look-ups here.
        TableDatabase.UnLoadAll();
        Log.ConsoleEnabled = false;
        // Capture starts before any table is loaded, so the messages of each load are counted.
        Logged = Log.Capture();
        TableDatabase.TextLoader = path =>
        {
            // A missing file does not throw here; the test that loads the table then names it in
            // its own message.
            var file = Path.Combine(ContentRoot, path);
            return File.Exists(file) ? File.ReadAllText(file) : "";
        };
    }

    public string ContentRoot { get; }

    public LogCapture Logged { get; }

    public void Dispose()
    {
        TableDatabase.TextLoader = _previous;
        // The sample tables are dropped as well as the loader, as they would otherwise stay loaded
        // for the tests that follow.
        TableDatabase.UnLoadAll();
        Logged.Dispose();
    }
}

// The sample game data: every table loads through its row class without an error, with its full header, and
// every id a row names exists where it points.
[Collection(TableCollection.Name)]
public sealed class SampleTablesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own loader swap, its own log
    /// capture and an empty fault list.
    /// </summary>
    readonly SampleContent _content = new();
    readonly List<string> _faults = [];

    public void Dispose() => _content.Dispose();

    [Fact]
    public void ARowLookedUpByIdAllocatesNothingOnceItsTableIsLoadedAndLargeIdsStillFindTheirRow()
    {
        // The first look-ups load the table and pay for any one-time set-up, which must happen
        // before the counter is read.
        Assert.NotNull(ResourceDeploy.GetDeploy(401));
        Assert.NotNull(ResourceDeploy.GetDeploy(402));
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Alternates between ids 401 and 402, so that remembering just the last row would not be
        // enough to pass.
        for (var i = 0; i < 1000; i++) _ = ResourceDeploy.GetDeploy(401 + i % 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Ids far below and far above the rows must give null, not an index error.
        Assert.Null(ResourceDeploy.GetDeploy(-1));
        Assert.Null(ResourceDeploy.GetDeploy(1_000_000));
        // The look-up by boxed key must return the very same row object as the one by int, so both
        // ways share one set of rows.
        Assert.Same(ResourceDeploy.GetDeploy(401), DeployTable.Row<ResourceDeploy>(ResourceDeploy.TableName, (object)401));
    }

    /// <summary>
    /// Maps a table's name to the class that reads it. A new table file needs an entry here or the
    /// wave prefix, else RowTypeOf throws. Wave tables are not listed because many of them share
    /// one class.
    /// </summary>
    static readonly Dictionary<string, Type> RowTypes = new()
    {
        [MissionDeploy.TableName] = typeof(MissionDeploy),
        [MissionDifficultDeploy.TableName] = typeof(MissionDifficultDeploy),
        [MissionModeDeploy.TableName] = typeof(MissionModeDeploy),
        [KillMatchDeploy.TableName] = typeof(KillMatchDeploy),
        [EndlessDeploy.TableName] = typeof(EndlessDeploy),
        [DailyMissionDeploy.TableName] = typeof(DailyMissionDeploy),
        [DailyMissionWordDeploy.TableName] = typeof(DailyMissionWordDeploy),
        [SurviveChallengeDeploy.TableName] = typeof(SurviveChallengeDeploy),
        [SpawnDailyPoolDeploy.TableName] = typeof(SpawnDailyPoolDeploy),
        [MonsterWordDeploy.TableName] = typeof(MonsterWordDeploy),
        [MonsterDeploy.TableName] = typeof(MonsterDeploy),
        [MonsterSoundDeploy.TableName] = typeof(MonsterSoundDeploy),
        [DropItemDeploy.TableName] = typeof(DropItemDeploy),
        [ResourceDeploy.TableName] = typeof(ResourceDeploy),
        [GunDeploy.TableName] = typeof(GunDeploy),
        [GunRarityDeploy.TableName] = typeof(GunRarityDeploy),
        [BulletDeploy.TableName] = typeof(BulletDeploy),
        [BulletChaosDeploy.TableName] = typeof(BulletChaosDeploy),
        [BulletBehaviourDeploy.TableName] = typeof(BulletBehaviourDeploy),
        [SkillDeploy.TableName] = typeof(SkillDeploy),
        [BuffDeploy.TableName] = typeof(BuffDeploy),
        [AttrDeploy.TableName] = typeof(AttrDeploy),
        [CharacterComboDeploy.TableName] = typeof(CharacterComboDeploy),
        [LocalPlayerDeploy.TableName] = typeof(LocalPlayerDeploy),
        [CharacterDeploy.TableName] = typeof(CharacterDeploy),
        [LevelDeploy.TableName] = typeof(LevelDeploy),
        [DamageNumberDeploy.TableName] = typeof(DamageNumberDeploy),
        [LanguageTypeDeploy.TableName] = typeof(LanguageTypeDeploy),
        [BattleItemDeploy.TableName] = typeof(BattleItemDeploy),
        [BattleItemCardRewardDeploy.TableName] = typeof(BattleItemCardRewardDeploy),
        [SoundDeploy.TableName] = typeof(SoundDeploy),
    };

    IEnumerable<string> TableFiles()
    {
        var root = Path.Combine(_content.ContentRoot, "Tables");
        // Turns a file path into a table name: the part below "Tables", with forward slashes and
        // without the four characters of ".tab", so Challenge\Endless.tab becomes
        // "Challenge/Endless". The ordinal order is the same on each machine.
        return Directory.EnumerateFiles(root, "*.tab", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')[..^4]).Order(StringComparer.Ordinal);
    }

    /// <summary>
    /// Exact names come first, then the wave prefix. A file that fits neither throws, so no table
    /// can be added without being checked.
    /// </summary>
    static Type RowTypeOf(string table) =>
        RowTypes.TryGetValue(table, out var type) ? type
        : table.StartsWith(WaveSpawnDeploy.TablePrefix, StringComparison.Ordinal) ? typeof(WaveSpawnDeploy)
        : throw new InvalidOperationException("no row class for " + table);

    [Fact]
    public void EveryTableLoadsThroughItsRowClassWithItsFullHeader()
    {
        var files = TableFiles().ToList();
        // Except leaves the registered names that have no file. The other direction, a file
        // without a class, is caught by RowTypeOf in the loop.
        Assert.Empty(RowTypes.Keys.Except(files));   // every table the game reads has a file
        foreach (var table in files)
        {
            var type = RowTypeOf(table);
            // A new list for each table, so that a message below names only the faults of that
            // table.
            var errors = new List<string>();
            // GetTable(errorLogs) of the row class itself; wave tables load as WaveSpawnDeploy rows.
            var getTable = type.GetMethod("GetTable", BindingFlags.Public | BindingFlags.Static);
            // One class reads all wave tables, so the name has to be passed to Load. The other
            // classes know their own table, and their static GetTable is called by reflection,
            // with null as the target.
            var loaded = type == typeof(WaveSpawnDeploy)
                ? TableDatabase.Load<WaveSpawnDeploy>(table, errors)
                : getTable!.Invoke(null, [errors]);
            Assert.True(loaded is not null, table + " did not load");
            Assert.True(errors.Count == 0, table + ": " + string.Join("; ", errors));
            // The row count is read from the database's own store, which is filled by the load
            // above. A table with a header and no rows fails here.
            Assert.True(TableDatabase.HashTables[table].count > 0, table + " has no rows");
            // The script UI reads the same file as JSON, one member per row.
            Assert.Equal(TableDatabase.HashTables[table].count, TableJson.LoadTable(table)!.AsObject().Count);

            var header = File.ReadLines(Path.Combine(_content.ContentRoot, "Tables", table + ".tab")).First().Split('\t');
            // The header must name the public instance fields exactly, in the order reflection
            // gives them. A column without a field, a field without a column or a swapped pair all
            // fail.
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name);
            Assert.Equal(fields, header);
        }
        // The error list covers only what the loader hands back; this also catches what was logged
        // along the way.
        Assert.Equal(0, _content.Logged.Count(LogLevel.Error));
        Assert.Equal(0, _content.Logged.Count(LogLevel.Warning));
    }

    // ---- cross references ----

    void Check(bool ok, string what)
    {
        // Notes a fault and goes on, so that one run lists all the broken references and not just
        // the first.
        if (!ok) _faults.Add(what);
    }

    /// <summary>
    /// Checks each id of a list cell. A null list names nothing and passes, but a 0 inside a list
    /// is looked up like any other id, unlike in Id below.
    /// </summary>
    void Ids(IEnumerable<int>? ids, Func<int, bool> exists, string what)
    {
        foreach (var id in ids ?? []) Check(exists(id), what + " names " + id);
    }

    // 0 stands for "none" in the single id columns.
    void Id(int id, Func<int, bool> exists, string what)
    {
        if (id != 0) Check(exists(id), what + " names " + id);
    }

    /// <summary>
    /// These small tests are passed as delegates to Ids and Id, so each column states which table
    /// its numbers point into.
    /// </summary>
    static bool Resource(int id) => ResourceDeploy.GetDeploy(id) is not null;
    static bool Sound(int id) => SoundDeploy.GetDeploy(id) is not null;
    static bool Skill(int id) => SkillDeploy.GetDeploy(id) is not null;
    static bool Buff(int id) => BuffDeploy.GetDeploy(id) is not null;
    static bool Bullet(int id) => BulletDeploy.GetDeploy(id) is not null;
    static bool Monster(int id) => MonsterDeploy.GetDeploy(id) is not null;
    // Bullet rows and gun rarities name a behaviour row by id; its binding group brings the rest along.
    static bool Behaviour(int id) => BulletBehaviourDeploy.GetDeploy(id) is not null;

    /// <summary>
    /// Checks one wave table on behalf of its owner. With poolIndexes set, the numbers in the rows
    /// are positions in the daily pools; without it they are monster ids, whose class must also fit
    /// the column.
    /// </summary>
    void Waves(string owner, TableT<WaveSpawnDeploy>? table, bool poolIndexes)
    {
        // Covers a missing table and an empty one. Only the missing one has to return, as the loop
        // over an empty one does nothing.
        Check(table is { Count: > 0 }, owner + " has no wave table");
        if (table is null) return;
        // Null doubles as the sign that the rows hold monster ids; the loop branches on it.
        var pools = poolIndexes
            ? SpawnDailyPoolDeploy.GetDeployList().Select(p => p.id).ToList()
            : null;
        foreach (var wave in table)
        {
            var where = owner + " wave " + wave.id;
            Check(wave.WaveTime > 0, where + " has no time");
            if (pools is not null)
            {
                // Daily waves hold indexes into the battle's pools; the sample pools are the pool rows in order.
                var indexes = new List<int>();
                // The three collectors append to the same list, since all three kinds of index
                // obey one range: with 3 pools, 0 to 2 are valid and 3 is a fault.
                wave.CollectNormalMonsters(indexes);
                wave.CollectElite(indexes);
                wave.CollectBoss(indexes);
                Ids(indexes, i => i >= 0 && i < pools.Count, where + " pool index");
                // The checks below would take the indexes for monster ids, so they are skipped.
                continue;
            }
            // Small monsters go through the collector, so groups that do not spawn are not
            // checked. Elites and bosses are read straight from their cells, where null passes.
            var normal = new List<int>();
            wave.CollectNormalMonsters(normal);
            // The class follows from the id range, so a boss such as 301 in a small group is a
            // fault even though its row exists.
            Ids(normal, id => Monster(id) && MonsterDeploy.GetMonsterClassById(id) == EMonsterClass.Small, where + " small");
            Ids(wave.EliteId, id => Monster(id) && MonsterDeploy.GetMonsterClassById(id) == EMonsterClass.Elite, where + " elite");
            Ids(wave.BossId, id => Monster(id) && MonsterDeploy.GetMonsterClassById(id) == EMonsterClass.Boss, where + " boss");
        }
    }

    [Fact]
    public void EveryIdARowNamesExists()
    {
        // Goes through the tables one by one. Check marks a reference that must be there, Id one
        // that may be 0, and Ids a list that may be blank; changing one for another changes what
        // the data is allowed to leave out.
        foreach (var m in MissionDeploy.GetDeployList())
        {
            Waves("mission " + m.id, m.GetWaveSpawnTable(), poolIndexes: false);
            Check(MissionModeDeploy.GetDeploy(m.PlayMode) is not null, "mission " + m.id + " play mode " + m.PlayMode);
        }
        // If the row itself is missing, the null passes on to Waves and becomes a fault in the
        // list, so the checks after it still run.
        Waves("kill match", KillMatchDeploy.GetDeploy()?.GetWaveSpawnTable(), false);
        Waves("endless", EndlessDeploy.GetDeploy(EFightMode.Endless)?.GetWaveSpawnTable(), false);
        Waves("endless survivor", EndlessDeploy.GetDeploy(EFightMode.EndlessSurvivor)?.GetWaveSpawnTable(), false);
        // The daily mission is the only one whose waves hold pool indexes.
        Waves("daily mission", DailyMissionDeploy.GetDeploy()?.GetWaveSpawnTable(), true);
        foreach (var s in SurviveChallengeDeploy.GetTable()!) Waves("survive " + s.id, s.GetWaveSpawnTable(), false);

        foreach (var mode in MissionModeDeploy.GetTable()!)
        {
            var where = "mission mode " + mode.id;
            foreach (var skill in new[] { mode.DefaultSkill, mode.EliteSkill, mode.BossSkill, mode.EndTimeSkill }) Id(skill, Skill, where);
        }
        foreach (var pool in SpawnDailyPoolDeploy.GetDeployList())
        {
            // Small pool entries need only exist, while the elite and boss of a pool must also lie
            // in their class's id range.
            Ids(pool.small, Monster, "pool " + pool.id);
            Id(pool.elite, id => Monster(id) && MonsterDeploy.GetMonsterClassById(id) == EMonsterClass.Elite, "pool elite " + pool.id);
            Id(pool.boss, id => Monster(id) && MonsterDeploy.GetMonsterClassById(id) == EMonsterClass.Boss, "pool boss " + pool.id);
        }
        // Kind 0 returns the words of all kinds, so the whole table is checked.
        foreach (var word in MonsterWordDeploy.GetAllList(0)) Id(word.SkillId, Skill, "monster word " + word.id);
        foreach (var word in DailyMissionWordDeploy.GetDeployList())
        {
            Ids(word.PlayerSkills, Skill, "daily word " + word.id);
            Ids(word.SmallSkills, Skill, "daily word " + word.id);
            Ids(word.BossSkills, Skill, "daily word " + word.id);
        }

        foreach (var m in MonsterDeploy.GetTable()!)
        {
            var where = "monster " + m.id;
            // The view is required, so it uses Check: a 0 here is not taken as "none", as it is
            // for the death effect below.
            Check(Resource(m.ResId), where + " view " + m.ResId);
            Id(m.DieResId, Resource, where + " death effect");
            Id(m.DieSound, Sound, where + " death sound");
            Ids(m.Skills, Skill, where + " skill");
            Ids(m.MoveModeSkill, Skill, where + " move-mode skill");
            Id(m.BindBulletId, Bullet, where + " bullet");
            // This id names a monster sound row, not a sound. The sounds listed in those rows are
            // checked after this loop.
            Id(m.IdleSound, id => MonsterSoundDeploy.GetDeploy(id) is not null, where + " idle sounds");
            foreach (var drops in new[] { m.Drop1, m.Drop2, m.Drop3 })
                foreach (var drop in drops ?? [])
                {
                    // A drop needs item, weight and count. The drop roll skips a shorter row with
                    // an error, so the item would never fall.
                    Check(drop.Length == 3, where + " drop row of " + drop.Length);
                    // The length is tested first so that an empty row does not fail on drop[0].
                    // The message is built even when the check passes, hence FirstOrDefault.
                    Check(drop.Length > 0 && DropItemDeploy.GetDeploy(drop[0]) is not null, where + " drop item " + drop.FirstOrDefault());
                }
        }
        foreach (var s in MonsterSoundDeploy.GetTable()!) Ids(s.IdleSounds, Sound, "monster sound " + s.id);
        foreach (var d in DropItemDeploy.GetTable()!)
        {
            Check(Resource(d.ResourceId), "drop item " + d.id + " view");
            Id(d.PickSound, Sound, "drop item " + d.id + " sound");
        }

        foreach (var g in GunDeploy.GetTable()!)
        {
            var where = "gun " + g.id;
            // View and bullet are required, while muzzle, charge effect and the sound lists may be
            // left out.
            Check(Resource(g.ResId), where + " view");
            Check(Bullet(g.BulletId), where + " bullet " + g.BulletId);
            Id(g.MuzzleResId, Resource, where + " muzzle");
            Id(g.ChargeEffectId, Resource, where + " charge effect");
            Ids(g.ShootSound, Sound, where);
            Ids(g.ReloadSound, Sound, where);
            Ids(g.ChargeSound, Sound, where);
            Check(GunRarityDeploy.GetDeploy(g.id) is not null, where + " has no rarity row");
            for (var rarity = 1; rarity <= 4; rarity++)
            {
                var data = g.GetGunRarityData(rarity);
                // GetGunRarityData gives zeros when the row is missing and does not throw, so
                // testing for values above 0 catches that as well as a blank cell.
                Check(data.BaseAtk > 0 && data.ReloadTime > 0, where + " rarity " + rarity + " values");
                Id(data.SkillId, Skill, where + " rarity " + rarity + " skill");
                Id(data.BulletBehaviour, Behaviour, where + " rarity " + rarity + " behaviour");
            }
        }
        foreach (var b in BulletDeploy.GetTable()!)
        {
            var where = "bullet " + b.id;
            // The factory makes no bullet without its view row, so 0 is no more allowed than a missing id.
            Check(Resource(b.ResourceId), where + " view " + b.ResourceId);
            Id(b.AttachBuffId, Buff, where + " buff");
            Id(b.SplitBulletId, Bullet, where + " split");
            // Id lets a split bullet of 0 pass as "none"; this adds that a bullet with a split
            // count must name one.
            Check(b.SplitCount == 0 || b.SplitBulletId != 0, where + " splits into nothing");
            Id(b.BombEffectId, Resource, where + " bomb effect");
            Id(b.HitEffectId, Resource, where + " hit effect");
            Id(b.DieRedId, Resource, where + " death effect");
            Id(b.Behaviour, Behaviour, where + " behaviour");
            Ids(b.HitSound, Sound, where);
            Ids(b.DieSound, Sound, where);
            Ids(b.BombSound, Sound, where);
        }
        foreach (var b in BulletBehaviourDeploy.GetTable()!)
        {
            var where = "behaviour " + b.id;
            // A cell may hold a number that no member of the enumeration has, so being defined is
            // checked apart from not being None.
            Check(Enum.IsDefined(b.TriggerAction) && b.TriggerAction != EBulletBehaviourTrigger.None, where + " trigger " + b.TriggerAction);
            Check(Enum.IsDefined(b.Action) && b.Action != EBulletBehaviourAction.None, where + " action " + b.Action);
            // Param1 is converted once here, but what it points to depends on the action: a
            // bullet, a buff or a monster.
            var p1 = MathHelper.ToInt(b.Param1);
            // Only actions whose parameters name a row have a case; for the others the numbers are
            // not checked as ids.
            switch (b.Action)
            {
                case EBulletBehaviourAction.bh_Explosion or EBulletBehaviourAction.bh_ShootBullet:
                    Check(Bullet(p1), where + " bullet " + p1);
                    break;
                case EBulletBehaviourAction.bh_AddBuff or EBulletBehaviourAction.bh_BindToHitEnemy or EBulletBehaviourAction.bh_RemoveBuff:
                    // A buff of 0 is allowed for these actions, while the bullets above and the
                    // summon below must exist. Removing a buff may also name a bullet in Param3.
                    Id(p1, Buff, where + " buff");
                    if (b.Action == EBulletBehaviourAction.bh_RemoveBuff) Id(MathHelper.ToInt(b.Param3), Bullet, where + " bullet");
                    break;
                case EBulletBehaviourAction.HeadingToSummon:
                    Check(Monster(p1), where + " summon " + p1);
                    break;
            }
        }
        foreach (var c in BulletChaosDeploy.GetTable()!)
        {
            var where = "chaos " + c.id;
            // All the single ids of a chaos row may be 0.
            Id(c.HitEffectId, Resource, where);
            Id(c.DieResId, Resource, where);
            Id(c.BombEffectId, Resource, where);
            Id(c.AttachBuffId, Buff, where);
            Id(c.RifleBulletId, Bullet, where);
            Id(c.RifleMuzzle, Resource, where);
            Ids(c.DieSound, Sound, where);
            Ids(c.BombSound, Sound, where);
        }
        foreach (var buff in BuffDeploy.GetTable()!)
        {
            Id(buff.EffectId, Resource, "buff " + buff.id);
            Id(buff.RemoveEffectId, Resource, "buff " + buff.id);
            Id(buff.BulletId, Bullet, "buff " + buff.id + " bullet");
        }

        var player = LocalPlayerDeploy.GetDeploy(1);
        Check(player is not null, "no local player row 1");
        // If the row is missing, each list is null and passes, so the data yields the single fault
        // above and no exception.
        foreach (var sounds in new[] { player?.DieSound, player?.HitSound, player?.ReviveSound }) Ids(sounds, Sound, "local player");
        foreach (var effects in new[] { player?.DieEffect, player?.HitEffect, player?.ReviveEffect }) Ids(effects, Resource, "local player");
        foreach (var c in CharacterDeploy.GetDeployList())
        {
            var where = "character " + c.id;
            Check(!string.IsNullOrEmpty(c.Model), where + " has no model");
            // A character names its model by the resource's text, not by id, so the resource rows
            // are searched for an equal string.
            Check(ResourceDeploy.GetTable()!.Any(r => r.Resource == c.Model), where + " model has no resource row");
            Check(GunDeploy.GetDeploy(c.GunId) is not null, where + " gun " + c.GunId);
            Ids(c.Skills, Skill, where);
            // Both combos are required, and each must have a row in the combo table for its
            // attribute.
            Check(CharacterComboDeploy.GetDeploy(c.Combo1) is not null, where + " combo " + c.Combo1);
            Check(CharacterComboDeploy.GetDeploy(c.Combo2) is not null, where + " combo " + c.Combo2);
            foreach (var sounds in new[] { c.HitSound, c.DieSound, c.ReviveSound }) Ids(sounds, Sound, where);
            foreach (var effects in new[] { c.HitEffect, c.DieEffect, c.ReviveEffect }) Ids(effects, Resource, where);
        }
        foreach (var item in BattleItemDeploy.GetDeployList())
        {
            Id(item.skillId, Skill, "battle item " + item.id);
            Id(item.checkSkillId, Skill, "battle item " + item.id);
            Id(item.checkMonsterId, Monster, "battle item " + item.id);
            // This points back into the battle item table itself, to the item that results from
            // the merge.
            Id(item.mergeItemId, id => BattleItemDeploy.GetDeploy(id) is not null, "battle item " + item.id + " merge");
        }
        foreach (var r in BattleItemCardRewardDeploy.GetDeployList())
            Id(r.reward1, id => DropItemDeploy.GetDeploy(id) is not null, "card reward " + r.id);
        foreach (var s in SurviveChallengeDeploy.GetTable()!)
        {
            Id(s.reward1, id => DropItemDeploy.GetDeploy(id) is not null, "survive " + s.id + " reward");
            Id(s.firstReward, id => DropItemDeploy.GetDeploy(id) is not null, "survive " + s.id + " first reward");
        }
        // Fonts are files, not rows, so the check goes to the disk under the content folder.
        foreach (var lang in LanguageTypeDeploy.GetTable()!)
            Check(File.Exists(Path.Combine(_content.ContentRoot, "Assets", "Content", lang.font ?? "")), "language " + lang.branch + " font " + lang.font);

        // The faults are asserted only now, after all tables have been visited; the failure shows
        // what was gathered.
        Assert.Empty(_faults);
        Assert.Equal(0, _content.Logged.Count(LogLevel.Error));
    }

    [Fact]
    public void TheSampleGameHasWhatABattleNeeds()
    {
        foreach (var mode in new[] { EPlayMode.Tower, EPlayMode.Move })
        {
            // First throws when no mission has the mode, which fails the test just as an assertion
            // would.
            var mission = MissionDeploy.GetDeployList().First(m => m.PlayMode == mode);
            Assert.True(mission.GetTotalWaveCount() >= 3);
            var waves = WaveMonsterInfo.GetAllWaveMonsterInfo(mission.GetWaveSpawnTable());
            Assert.NotEmpty(waves.Normal);
            // The bounds repeat the elite and boss id ranges as plain numbers, so this check does
            // not lean on GetMonsterClassById.
            Assert.Contains(waves.Elite, id => id is >= 400 and <= 499);
            Assert.Contains(waves.Boss, id => id is >= 300 and <= 399);
        }
        foreach (var mode in new[] { EPlayMode.Tower, EPlayMode.TowerSquad, EPlayMode.Move })
            Assert.NotNull(MissionModeDeploy.GetDeploy(mode));
        Assert.NotNull(MissionDifficultDeploy.GetDeploy(1));
        // Distinct is what matters here: three heroes with the same gun would not do.
        Assert.True(CharacterDeploy.GetDeployList().Select(c => c.GunId).Distinct().Count() >= 3);

        var bullets = BulletDeploy.GetTable()!.ToList();
        // The sample bullets must use each movement mode at least once. A new member of the
        // enumeration fails here until some bullet row uses it, and the same holds for the damage
        // calculations below.
        Assert.Equal(Enum.GetValues<EBulletMoveMode>(), bullets.Select(b => b.MoveMode).Distinct().Order());
        Assert.Equal(Enum.GetValues<EDamageCalc>(), bullets.Select(b => b.DamageCalc).Distinct().Order());
        Assert.Contains(bullets, b => b.BombRadius > 0);
        Assert.Contains(bullets, b => b.SplitCount > 0);
        foreach (var element in new[] { ElementType.Fire, ElementType.Ice, ElementType.Lighting, ElementType.Poison })
            Assert.NotNull(BulletChaosDeploy.GetDeploy(element));

        // The heroes' bullets show the behaviours: a bounce to the next enemy, an orbit, a rebound off walls, a burst on hit.
        var heroActions = CharacterDeploy.GetDeployList().SelectMany(c => HeroBehaviours(GunDeploy.GetDeploy(c.GunId)!)).Select(b => b.Action).ToList();
        // Each action must be carried by at least one hero's gun; it is not enough that some
        // behaviour row has it.
        foreach (var action in new[]
                 {
                     EBulletBehaviourAction.bh_AddBounceCount, EBulletBehaviourAction.SetClockWise, EBulletBehaviourAction.ScreenBounce,
                     EBulletBehaviourAction.bh_Explosion,
                 })
            Assert.Contains(action, heroActions);

        // These rows are required by their number, so renumbering them in the tables fails here.
        foreach (var id in new[] { 4, 11, 12, 13 }) Assert.NotNull(DropItemDeploy.GetDeploy(id));
        Assert.Contains(DropItemDeploy.GetTable()!, d => d.Action == EDropItemAction.AddHp);
        foreach (var id in new[] { 1, 2, 3, 10, 111, 112, 903 }) Assert.NotNull(ResourceDeploy.GetDeploy(id));
        foreach (var id in new[] { 30, 31 }) Assert.NotNull(SoundDeploy.GetDeploy(id));
        foreach (var type in Enum.GetValues<EDamageNumberType>())
        {
            // Each damage number type needs a row, so adding a type means adding one. The cast is
            // needed because the look-up takes a plain number.
            var row = DamageNumberDeploy.GetDeploy((int)type);
            Assert.NotNull(row);
            DamageNumberLetter.GetIndexByString(row.Prefix);   // throws on a glyph the sheet lacks
            // A text left out is accepted, as the index look-up gives an empty list for null.
            DamageNumberLetter.GetIndexByString(row.NoDamageStr);
        }
        // The list is sorted by level, so its first row shows that levels start at 1.
        Assert.Equal(1, LevelDeploy.GetSortList()[0].id);
        Assert.NotEmpty(AttrDeploy.GetList());
    }

    /// <summary>The behaviours a gun's bullets carry at rarity 1, as the bullet factory adds them: the bullet row's, the rarity's, each with its group.</summary>
    static IEnumerable<BulletBehaviourDeploy> HeroBehaviours(GunDeploy gun)
    {
        // Copied to a list once, as it may be searched again for each of the two ids below.
        var all = BulletBehaviourDeploy.GetTable()!.ToList();
        // The bullet's own behaviour comes first, then the one of rarity 1. If both lead to the
        // same rows, these are returned twice, which does not matter to a caller that only looks
        // for an action.
        foreach (var id in new[] { BulletDeploy.GetDeploy(gun.BulletId)!.Behaviour, gun.GetGunRarityData(1).BulletBehaviour })
        {
            // An id without a row is skipped, so a gun or bullet without a behaviour adds nothing.
            if (BulletBehaviourDeploy.GetDeploy(id) is not { } row) continue;
            yield return row;
            // A group above 0 ties rows together: naming one row also brings the others with the
            // same group. The row itself is left out, as it has already been returned, and rows
            // with group 0 stand alone.
            if (row.BindingGroup > 0)
                foreach (var other in all.Where(b => b.BindingGroup == row.BindingGroup && b.id != row.id)) yield return other;
        }
    }
}
