// Times out the damage ban that set-up, revives and the monster factories switch on; hit resolution reads it.
using Fray.Engine.Ecs;

namespace Fray.Creature;

[UpdateInGroup(typeof(CreatureSystemGroup)), UpdateAfter(typeof(CreatureRepelCdSystem))]
public sealed class CreatureDisableHurtSystem : CreatureTimedBanSystem<DisableHurtTag>;
