// Times out the movement ban that dashes and skill actions switch on; movement, chase and dash read it.
using Fray.Engine.Ecs;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureDisableHurtSystem))]
public sealed class CreatureDisableMoveSystem : CreatureTimedBanSystem<DisableMoveTag>;
