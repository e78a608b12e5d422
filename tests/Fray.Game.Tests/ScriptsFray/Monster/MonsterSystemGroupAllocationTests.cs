using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray.Game.Tests.ScriptsFray.Monster;

// The monster group's per-frame systems allocate nothing once warm: monsters walking, attacking and being hit.
public sealed class MonsterSystemGroupAllocationTests : IDisposable
{
    static readonly Type[] Systems =
    [
        typeof(MonsterHatredSystem), typeof(MonsterAgentMoveSystem), typeof(MonsterAttackSystem), typeof(MonsterTeleportSystem),
        typeof(MonsterHitSystem), typeof(MonsterSoundSystem), typeof(MonsterAnimatorEventSystem), typeof(MonsterAnimatorSpeedSystem),
        typeof(MonsterAnimatorStatusSystem), typeof(MonsterDelayDieSystem),
    ];

    readonly MonsterSystemFixture _f = new(Systems);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheSecondFrameAllocatesNothing()
    {
        var row = MonsterSystemFixture.Row();
        row.IdleSound = 1;
        _f.Rows = [row];
        var arr = new IntRandomArr();
        arr[0] = 5;
        _f.SoundRows = [new MonsterSoundConfig { Id = 1, IdleSounds = arr }];
        _f.PlayMode = EPlayMode.Move;
        _f.Global.Data.Quality = EnumResolution.Mid;
        var monsters = new List<Entity>();
        for (var i = 0; i < 8; i++) monsters.Add(_f.Monster(new Vector3(i - 4, 0, i < 4 ? 1.5f : 8)));
        foreach (var m in monsters) _f.World.Add(m, new MonsterTeleportData { Shape = ESpawnShape.Vert, OverDist = 50, Width = 4, Height = 4 });

        void Frame()
        {
            foreach (var m in monsters)
            {
                _f.Ref<EnterHitTag>(m).HitEffectId = 3;
                _f.Switch<EnterHitTag>(m, true);
                _f.World.GetBuffer<MonsterAnimatorBuffer>(m).Clear();
            }
            _f.Global.BulletCreateBuffer.Clear();
            _f.Global.EffectCreateBuffer.Clear();
            _f.Global.PlaySoundBuffer.Clear();
            _f.Global.Time += 0.1f;
            _f.Step();
        }

        for (var i = 0; i < 5; i++) Frame();
        // The systems alone: the fixture's physics refresh and world step are not theirs. A job's per-thread scratch
        // list is made the first time that thread runs it, which a busy machine may leave for a late frame: a frame
        // that allocates nothing must come within a few, and allocation that recurs never passes.
        var systems = Systems.Select(t => _f.World.GetOrCreateSystem(t)).ToArray();
        var time = new Fray.Engine.FrameTime(0.1f, 0.1f, 1, 1, 1, 1);
        var allocated = new long[systems.Length];
        var clean = false;
        for (var attempt = 0; attempt < 5 && !clean; attempt++)
        {
            Frame();
            for (var i = 0; i < systems.Length; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                systems[i].Update(time);
                allocated[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            clean = allocated.All(a => a == 0);
        }
        Assert.True(clean, string.Join(", ", systems.Select((system, i) => system.GetType().Name + " " + allocated[i])));
        Assert.True(_f.Global.EffectCreateBuffer.Length > 0);
    }
}
