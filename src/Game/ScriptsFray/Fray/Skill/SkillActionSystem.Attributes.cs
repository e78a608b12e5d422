// The actions that change creatures' numbers: attributes now or from the next wave, buffs, HP, shields, scale, speed,
// sell price and activity. Creature requests are applied later this frame by the creature group; buffs next frame.
using System.Globalization;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;
using static Fray.TableParam;

namespace Fray;

public sealed partial class SkillActionSystem
{
    readonly partial struct Act
    {
        /// <summary>
        /// Returns true when the action belongs to this switch, even if it was skipped for lack of
        /// a suitable target, and false only for an action not listed here. The seeds come by ref
        /// so that a draw made for AddRandomBuff advances the caller's state.
        /// </summary>
        bool RunAttribute(in SkillActionConfig c, ref RandomSeeds random)
        {
            var target = Target;
            switch (c.Action)
            {
                case ESkillAction.AddAttr:
                    if (IsCreature(target)) Request(target, AddAttr(I(c.Param1), F(c.Param2)));
                    return true;
                case ESkillAction.AddAttrCurrFactor:
                    // The amount is a share of the attribute as it reads now: 40 with a factor of
                    // 0.5 requests +20. It is fixed when the request is queued and does not follow
                    // later changes of the attribute.
                    if (IsCreature(target)) Request(target, AddAttr(I(c.Param1), F(c.Param2) * AttrHelper.GetAttr(target, (EAttr)I(c.Param1), L.Attr)));
                    return true;
                case ESkillAction.AddAttrWith:
                    {
                        // Only the local player keeps attribute links.
                        if (!IsCreature(target) || !L.AttrLinks.Has(target)) return true;
                        // The link is stored in addition to the request below, which pays out the
                        // source's present value: a source of 30 and a factor of 0.2 add 6 to the
                        // linked attribute right away. BoolValue sets this request apart from the
                        // plain AddAttr ones.
                        W.AppendToBuffer(_sortKey, target, new FightAttrLink { Source = (EAttr)I(c.Param1), Target = (EAttr)I(c.Param2), Factor = F(c.Param3) });
                        var request = AddAttr(I(c.Param2), F(c.Param3) * AttrHelper.GetAttr(target, (EAttr)I(c.Param1), L.Attr));
                        request.BoolValue = true;
                        Request(target, request);
                        return true;
                    }
                case ESkillAction.AddPlayerAttrNextWave:
                    // Ignores the skill's target and stores the change on the local player under
                    // the following wave: cast in wave 3, it is kept with WaveId 4. A player
                    // without the buffer is skipped silently.
                    if (L.WaveAttrs.Has(_in.LocalPlayer))
                        W.AppendToBuffer(_sortKey, _in.LocalPlayer, new PlayerWaveAttr { WaveId = _in.WaveId + 1, AttrId = (EAttr)I(c.Param1), Value = F(c.Param2) });
                    return true;
                case ESkillAction.AddSellPrice:
                    {
                        // A target without creature data is passed over silently, while a creature
                        // of any type but LocalPlayer is reported as a configuration error.
                        if (!L.Creatures.TryGet(target, out var props)) return true;
                        if (props.Type != ECreatureType.LocalPlayer)
                        {
                            Log.Error("AddSellPrice only can use for player");
                            return true;
                        }
                        Request(target, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.AddSellPrice, FloatValue1 = F(c.Param1) });
                        return true;
                    }
                case ESkillAction.AddBuff:
                    {
                        // Param3 redirects the buff from the target to the skill's master, so the
                        // creature test has to come after this choice.
                        var receiver = On(c.Param3) ? _master : target;
                        if (!IsCreature(receiver)) return true;
                        var avoid = I(c.Param4);
                        // Param4 names a buff type that blocks this one: a receiver already
                        // carrying it gets nothing. Values below 1 switch the check off.
                        if (avoid >= 1 && BuffHelper.CheckHasBuffType((BuffType)avoid, receiver, L.Buffs.BuffEntities, L.Buffs.BuffTag)) return true;
                        Buff(receiver, I(c.Param1), F(c.Param2));
                        return true;
                    }
                case ESkillAction.AddRandomBuff:
                    {
                        if (!IsCreature(target)) return true;
                        Span<int> ids = stackalloc int[4];
                        // Candidates fills the span from the four parameters and returns how many
                        // ids it holds. The count is tested before the draw, so an empty list
                        // gives no buff and uses up no random number.
                        var n = Candidates(c.Param1, c.Param2, c.Param3, c.Param4, ids);
                        if (n > 0) Buff(target, ids[random.NextInt(n)], 0);
                        return true;
                    }
                case ESkillAction.AddBuffRange:
                    // Works on the enemies found within Param3 and never looks at the target,
                    // which is why there is no creature test here.
                    foreach (var enemy in Enemies(F(c.Param3))) Buff(enemy, I(c.Param1), F(c.Param2));
                    return true;
                case ESkillAction.RemoveBuff:
                    if (IsCreature(target)) BuffHelper.RemoveBuffById(I(c.Param1), target, L.Buffs.BuffEntities, L.Buffs.BuffTag, W, _sortKey);
                    return true;
                case ESkillAction.RemoveAllBuff:
                    if (IsCreature(target)) BuffHelper.RemoveAllBuff(target, L.Buffs.BuffEntities, L.Buffs.BuffTag, W, _sortKey);
                    return true;
                // Both cures share one request layout and differ only in its type. Here Param1 is
                // the percent and Param2 the flat amount, the reverse of AddMaxHp and AddShield
                // below.
                case ESkillAction.Cure or ESkillAction.Cure2:
                    if (IsCreature(target))
                        Request(target, new CreatureStatusProcessBuffer
                        {
                            Type = c.Action == ESkillAction.Cure ? ECreatureDataProcess.Cure : ECreatureDataProcess.Cure2,
                            AddValue = I(c.Param2), AddPercent = F(c.Param1), BoolValue = On(c.Param3),
                        });
                    return true;
                case ESkillAction.AddMaxHp:
                    if (!IsCreature(target))
                    {
                        Log.Error("技能AddMaxHp错误, 目标是个坐标，不是creature?");
                        return true;
                    }
                    Request(target, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.AddMaxHp, AddValue = I(c.Param1), AddPercent = F(c.Param2) });
                    return true;
                case ESkillAction.AddShield:
                    if (!IsCreature(target))
                    {
                        Log.Error("技能AddShield错误, 目标是个坐标，不是creature?");
                        return true;
                    }
                    // Param5 must be positive to count; zero or a negative value is sent as 1.
                    Request(target, new CreatureStatusProcessBuffer
                    {
                        Type = ECreatureDataProcess.AddShield, IntValue1 = I(c.Param1), AddPercent = F(c.Param2), IntValue2 = I(c.Param3),
                        IntValue3 = I(c.Param4), FloatValue1 = F(c.Param5) > 0 ? F(c.Param5) : 1,
                    });
                    return true;
                case ESkillAction.ChangeScale:
                    // Goes to the master whatever the target is, so a skill aimed at a point can
                    // still change its owner's scale.
                    Request(_master, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.AddScale, AddValue = F(c.Param1) });
                    return true;
                case ESkillAction.AddEnemyBuffNextWave:
                    // Kept on the local player rather than on enemies, under the number of the
                    // coming wave, as with AddPlayerAttrNextWave.
                    if (L.WaveBuffs.Has(_in.LocalPlayer))
                        W.AppendToBuffer(_sortKey, _in.LocalPlayer, new EnemyWaveBuff { WaveId = _in.WaveId + 1, BuffId = I(c.Param1) });
                    return true;
                // From here to RestoreHp the actions differ only in type and value, so Share does
                // the creature test for them and drops the request silently when it fails.
                case ESkillAction.LostHp: Share(target, ECreatureDataProcess.LostHpPercent, F(c.Param1)); return true;
                case ESkillAction.SetCurrHp: Share(target, ECreatureDataProcess.SetHpPercent, F(c.Param1)); return true;
                case ESkillAction.SetMoveSpeed: Share(target, ECreatureDataProcess.SetMoveSpeed, F(c.Param1)); return true;
                case ESkillAction.RevertMoveSpeed: Share(target, ECreatureDataProcess.RevertMoveSpeed, 0); return true;
                case ESkillAction.RestoreHp: Share(target, ECreatureDataProcess.RestoreHp, 0); return true;
                case ESkillAction.SetMasterActive:
                    Request(_master, new CreatureStatusProcessBuffer { Type = ECreatureDataProcess.SetMasterActive, BoolValue = On(c.Param1) });
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>
        /// Builds the request only; the caller picks the receiver and may set further fields, as
        /// AddAttrWith does with BoolValue.
        /// </summary>
        static CreatureStatusProcessBuffer AddAttr(int attr, float amount) =>
            new() { Type = ECreatureDataProcess.AddAttr, IntValue1 = attr, FloatValue1 = amount };

        /// <summary>A request carrying one float to a target that must be a creature.</summary>
        void Share(Entity target, ECreatureDataProcess type, float value)
        {
            if (IsCreature(target)) Request(target, new CreatureStatusProcessBuffer { Type = type, FloatValue1 = value });
        }

        /// <summary>A buff given by this skill, so it goes when the skill is deleted.</summary>
        void Buff(Entity receiver, int buffId, float duration) =>
            BuffHelper.AppendCreateBuffData(_in.Mission, buffId, receiver, _master, duration, EBuffFrom.Skill, _row.Id, W, _sortKey, 1);
    }
}
