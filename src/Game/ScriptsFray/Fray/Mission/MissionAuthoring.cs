// The battle scene's mission object: bakes the mission entity with the 14 templates every battle entity is
// copied from, every request and event buffer (empty) and the set-up request with the player's born point.
using Fray.Engine.Ecs;
using Fray.Engine.Scene;

namespace Fray;

public sealed class MissionAuthoring : EntityAuthoring
{
    /// <summary>The object whose world position is the local player's born point.</summary>
    public SceneObject? bornPos;

    protected override void Bake(World world)
    {
        var mission = world.CreateEntity();
        Own(mission);
        var templates = new ResourceEntityTemplate();
        for (var i = 0; i < ResourceEntityTemplate.Count; i++)
            templates[i] = BakeTemplate(world, ResourceEntityTemplate.ContentPaths[i]);
        world.Add(mission, templates);
        world.AddBuffer<BulletCreateBuffer>(mission);
        world.AddBuffer<EffectCreateBuffer>(mission);
        world.AddBuffer<SummonMonsterCreateBuffer>(mission);
        world.AddBuffer<MonsterCreateBuffer>(mission);
        world.AddBuffer<ProgressBarCreateBuffer>(mission);
        world.AddBuffer<DropItemCreateBuffer>(mission);
        world.AddBuffer<PlaySoundBuffer>(mission);
        world.AddBuffer<PlayCameraShakeBuffer>(mission);
        world.AddBuffer<ControllerShakeBuffer>(mission);
        world.AddBuffer<DamageNumberCreateBuffer>(mission);
        world.AddBuffer<CreateBuffData>(mission);
        world.AddBuffer<CreateSkillBuffer>(mission);
        world.AddBuffer<RemoveSkillBuffer>(mission);
        world.AddBuffer<EntityDestroyBuffer>(mission);
        world.AddBuffer<DestroyEffectByFrom>(mission);
        world.AddBuffer<MonsterDieEvent>(mission);
        // Without a born point the player starts at the origin.
        var born = bornPos is { IsDestroyed: false } b ? b.Transform.Position : default;
        world.Add(mission, new MissionInitTag { BornPos = born });
    }
}
