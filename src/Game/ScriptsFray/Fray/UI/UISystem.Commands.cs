// The script commands. Applied in list order inside the bridge's update; commands of one frame see each other's
// immediate effects but not the buffered ones, which land when the bridge's command buffer is played back.
using System.Globalization;
using System.Numerics;
using Fray.Engine.Diagnostics;
using Fray.Engine.Ecs;

namespace Fray;

public sealed partial class UISystem
{
    /// <summary>The "Resource" row of the effect that marks where a character joined, shown when the shop closes.</summary>
    public const int CharacterBornEffectResId = 111;

    /// <summary>
    /// Largest magnitude a script command's value may have. Ids, slots, counts and levels are carried as floats and
    /// truncated to ints: beyond this they would wrap; shares and amounts this large only ever come from a broken
    /// or hostile script.
    /// </summary>
    public const float MaxCommandValue = 1e9f;

    /// <summary>Character slots of a local player whose view has published none (a walking player, a headless battle): the wall's five.</summary>
    public const int DefaultCharacterSlots = 5;

    // Characters created by this update's commands, not yet in the player's buffer (the creation is buffered).
    int _charactersQueued;

    void ApplyCommands(CacheAspect cache, GlobalAspect global, Entity player)
    {
        var commands = UIDataTransfer.UIEvents;
        // Only the commands queued before this update: a command can raise a script event at once (a wave end after the
        // last wave) and the scripts may answer with another command, which would otherwise be applied in the same loop
        // without end. Their answer waits in the queue for the next frame.
        var count = commands.Count;
        _charactersQueued = 0;
        for (var i = 0; i < count && i < commands.Count; i++) Apply(commands[i], cache, global, player);
        commands.RemoveRange(0, Math.Min(count, commands.Count));
    }

    void Apply(in UIEventData_ToGame command, CacheAspect cache, GlobalAspect global, Entity player)
    {
        // Values come from scripts: a NaN or an infinity would stay in the battle state for good (an HP that no
        // heal repairs), so such a command is refused whole.
        if (!float.IsFinite(command.Param1) || !float.IsFinite(command.Param2) || !float.IsFinite(command.Param3) || !float.IsFinite(command.Param4))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Script command {0} refused, a value is not a finite number: {1}, {2}, {3}, {4}",
                command.Command, command.Param1, command.Param2, command.Param3, command.Param4));
            return;
        }
        if (!(MathF.Abs(command.Param1) <= MaxCommandValue && MathF.Abs(command.Param2) <= MaxCommandValue
            && MathF.Abs(command.Param3) <= MaxCommandValue && MathF.Abs(command.Param4) <= MaxCommandValue))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Script command {0} refused, a value is beyond +-{5}: {1}, {2}, {3}, {4}",
                command.Command, command.Param1, command.Param2, command.Param3, command.Param4, MaxCommandValue));
            return;
        }
        var ecb = Commands;
        var position = World.Get<LocalToWorld>(player).Position;
        switch (command.Command)
        {
            case UIEventToGame.OnReconnect:
                SkillHelper.DoSkillTrigger(player, World.GetBufferLookup<SkillEntities>(true), World.GetComponentLookup<SkillTag>(true),
                    new SkillTriggerData(ESkillTrigger.OnWaveStart), ecb);
                break;
            case UIEventToGame.AddSkill:
                SkillHelper.AddSkill(global.Entity, player, ToInt(command.Param1), position, ecb);
                break;
            case UIEventToGame.AddCharacter:
                AddCharacter(cache, global, player, position, ToInt(command.Param1), ToInt(command.Param2), ToInt(command.Param3),
                    ToInt(command.Param4));
                break;
            case UIEventToGame.ReplaceCharacter:
                ReplaceCharacter(cache, global, player, position, command);
                break;
            case UIEventToGame.RemoveCharacter:
                RemoveCharacter(global, player, ToInt(command.Param1));
                break;
            case UIEventToGame.ChangeCharacterSlot:
                ChangeCharacterSlot(global, player, position, ToInt(command.Param1), ToInt(command.Param2), ToInt(command.Param3),
                    ToInt(command.Param4));
                break;
            case UIEventToGame.RemoveSkill:
                SkillHelper.RemoveSkill(global.Entity, player, ToInt(command.Param1), ecb, 0, 0);
                break;
            case UIEventToGame.ClearAllSkill:
                SkillHelper.RemoveAllSkill(global.Entity, player, World.GetBufferLookup<SkillEntities>(true), World.GetComponentLookup<SkillTag>(true), ecb);
                break;
            case UIEventToGame.Revive:
                ecb.Set(player, new EnterReviveTag { Step = 0, Timer = 0, HpPercent = command.Param1 });
                ecb.SetEnabled<EnterReviveTag>(player, true);
                break;
            case UIEventToGame.UpgradeLevel:
                SkillHelper.DoSkillTrigger(player, World.GetBufferLookup<SkillEntities>(true), World.GetComponentLookup<SkillTag>(true),
                    new SkillTriggerData(ESkillTrigger.OnLevelUp), ecb);
                ref var tag = ref World.GetRef<LocalPlayerTag>(player);
                tag.Level = ToInt(command.Param1);
                tag.NeedExp = ToInt(command.Param2);
                break;
            case UIEventToGame.AddDropItem:
                var forward = World.Get<LocalToWorld>(player).Forward;
                ecb.AppendToBuffer(global.Entity, new DropItemCreateBuffer
                {
                    DropItemId = ToInt(command.Param1), Count = 1, Pos = position + forward * command.Param2,
                });
                break;
            case UIEventToGame.Pause:
                global.InPause = true;
                global.PauseTag = true;
                break;
            case UIEventToGame.UnPause:
                global.InPause = false;
                global.UnPauseTag = true;
                break;
            // A share from the scripts below 0 counts as 0: a negative cost would heal past the full HP, and a
            // negative heal would be a cost the scripts did not ask for.
            case UIEventToGame.AddHp:
                RequestHpChange(player, ECreatureDataProcess.Cure2, MathF.Max(0, command.Param1));
                break;
            case UIEventToGame.CostHp:
                RequestHpChange(player, ECreatureDataProcess.CostHp, MathF.Max(0, command.Param1));
                break;
            case UIEventToGame.TsWaveStart:
                NextWave(global, player);
                break;
            case UIEventToGame.TsAddAttr:
                ecb.AppendToBuffer(player, new CreatureStatusProcessBuffer
                {
                    Type = ECreatureDataProcess.AddAttr, IntValue1 = ToInt(command.Param1), FloatValue1 = command.Param2,
                });
                ecb.SetEnabled<CreatureStatusProcessBuffer>(player, true);
                break;
            case UIEventToGame.OnCloseShop:
                foreach (var point in UIDataTransfer.CharacterBornEffectPos)
                    ecb.AppendToBuffer(global.Entity, new EffectCreateBuffer { ResourceId = CharacterBornEffectResId, Pos = point });
                UIDataTransfer.CharacterBornEffectPos.Clear();
                break;
            case UIEventToGame.SyncMaterial:
                if (World.Has<FightAttributes>(player))
                {
                    World.GetRef<FightAttributes>(player).MaterialCount = ToInt(command.Param1);
                    AttrVersion.TouchNow(player, World.GetComponentLookup<AttrVersion>());
                }
                break;
            case UIEventToGame.BanBombEffect:
                global.BanBombEffect = command.Param1 == 1;
                break;
            case UIEventToGame.BanHurtNumber:
                global.BanHurtNumber = command.Param1 == 1;
                break;
            case UIEventToGame.BanElementFx:
                global.BanElementFx = command.Param1 == 1;
                break;
            case UIEventToGame.UpgradeBattleItem:
                UpgradeBattleItem(global, player, ToInt(command.Param1), ToInt(command.Param2), ToInt(command.Param3));
                break;
            default:
                // Unknown codes are the scripts' business; the battle skips them without a word.
                break;
        }
    }

    static int ToInt(float value) => MathHelper.FloatToInt(value);

    void RequestHpChange(Entity player, ECreatureDataProcess type, float share)
    {
        Commands.AppendToBuffer(player, new CreatureStatusProcessBuffer { Type = type, AddPercent = share });
        Commands.SetEnabled<CreatureStatusProcessBuffer>(player, true);
    }

    void AddCharacter(CacheAspect cache, GlobalAspect global, Entity player, Vector3 playerPos, int characterId, int slot, int rarity, int teamSize)
    {
        if (!HasRoomFor(player, characterId, slot, teamSize)) return;
        if (!GetCharacterProps(characterId, out var props)) return;
        var born = CalcCharacterBornPos(global, playerPos, slot, teamSize);
        FactoryHelper.CreateCharacter(cache, global, player, props, slot, rarity, born, Commands, World.GetComponentLookup<StatusDead>(true));
        _charactersQueued++;
        UIDataTransfer.CharacterBornEffectPos.Add(born);
    }

    /// <summary>The slots the local player has: one per slot of its wall view, or the default when the view published none.</summary>
    public int CharacterSlots(Entity player) =>
        World.TryGetBuffer<WallSlotsBuffer>(player, out var slots) && slots.Length > 0 ? slots.Length : DefaultCharacterSlots;

    // A slot (or team size) beyond the player's slots, or a squad already as large as its slots, is refused: every
    // character costs its share of every frame, and a script adding thousands stalled the battle for seconds.
    bool HasRoomFor(Entity player, int characterId, int slot, int teamSize)
    {
        var slots = CharacterSlots(player);
        var present = (World.TryGetBuffer<CharactersBuffer>(player, out var characters) ? characters.Length : 0) + _charactersQueued;
        if (slot >= 0 && slot < slots && teamSize <= slots && present < slots) return true;
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "AddCharacter refused: character {0} on slot {1} of team size {2}, the local player has {3} slots and {4} characters",
            characterId, slot, teamSize, slots, present));
        return false;
    }

    void ReplaceCharacter(CacheAspect cache, GlobalAspect global, Entity player, Vector3 playerPos, in UIEventData_ToGame command)
    {
        var characterId = ToInt(command.Param1);
        var slot = ToInt(command.Param2);
        if (!GetCharacterProps(characterId, out _)) return;
        if (!World.TryGetBuffer<CharactersBuffer>(player, out var characters)) return;
        var index = LastOnSlot(characters, slot);
        if (index < 0) return;
        Commands.AppendToBuffer(global.Entity, new EntityDestroyBuffer { Value = characters[index].Value });
        characters.RemoveAt(index);
        AddCharacter(cache, global, player, playerPos, characterId, slot, ToInt(command.Param3), ToInt(command.Param4));
    }

    void RemoveCharacter(GlobalAspect global, Entity player, int slot)
    {
        var index = -1;
        if (World.TryGetBuffer<CharactersBuffer>(player, out var characters)) index = LastOnSlot(characters, slot);
        if (index < 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "remove character error, slot:{0}", slot));
            return;
        }
        Commands.AppendToBuffer(global.Entity, new EntityDestroyBuffer { Value = characters[index].Value });
        characters.RemoveAt(index);
    }

    void ChangeCharacterSlot(GlobalAspect global, Entity player, Vector3 playerPos, int characterId, int oldSlot, int newSlot, int teamSize)
    {
        var slots = CharacterSlots(player);
        if (newSlot < 0 || newSlot >= slots || teamSize > slots)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "ChangeCharacterSlot refused: character {0} to slot {1} of team size {2}, the local player has {3} slots", characterId, newSlot, teamSize, slots));
            return;
        }
        var born = CalcCharacterBornPos(global, playerPos, newSlot, teamSize);
        if (!World.TryGetBuffer<CharactersBuffer>(player, out var characters)) return;
        var index = -1;
        for (var i = characters.Length - 1; i >= 0; i--)
        {
            if (characters[i].CharacterId != characterId || characters[i].SlotId != oldSlot) continue;
            index = i;
            break;
        }
        if (index < 0) return;
        var entry = characters[index];
        characters.RemoveAt(index);
        if (World.Exists(entry.Value) && World.Has<LocalTransform>(entry.Value)) World.GetRef<LocalTransform>(entry.Value).Position = born;
        entry.SlotId = newSlot;
        Commands.AppendToBuffer(player, entry);
    }

    static int LastOnSlot(DynamicBuffer<CharactersBuffer> characters, int slot)
    {
        for (var i = characters.Length - 1; i >= 0; i--)
            if (characters[i].SlotId == slot) return i;
        return -1;
    }

    void NextWave(GlobalAspect global, Entity player)
    {
        global.WaveId += 1;
        if (global.WaveId > global.WaveTotal)
        {
            UIDataTransfer.WaveEnd(global.WaveId);
            return;
        }
        Commands.Add<SpawnWaveInitTag>(global.Entity);
        if (World.TryGetBuffer<SummonEntities>(player, out var summons))
        {
            foreach (ref var summon in summons.AsSpan())
            {
                if (!World.Exists(summon.Value) || !World.TryGet<CreatureGun>(summon.Value, out var gun)) continue;
                if (!World.Exists(gun.Value) || !World.Has<GunDataProcessBuffer>(gun.Value)) continue;
                Commands.AppendToBuffer(gun.Value, new GunDataProcessBuffer { Type = EGunDataProcess.ResetClip, Time = 0 });
                Commands.SetEnabled<GunDataProcessBuffer>(gun.Value, true);
            }
        }
        if (global.PlayMode != EPlayMode.Tower || !World.TryGetBuffer<CharactersBuffer>(player, out var characters)) return;
        foreach (ref var character in characters.AsSpan())
            if (World.Exists(character.Value) && World.Has<StatusForward>(character.Value))
                World.GetRef<StatusForward>(character.Value).FaceForward = new Vector3(0, 0, 1);
    }

    void UpgradeBattleItem(GlobalAspect global, Entity player, int itemId, int count, int nextItemId)
    {
        var next = BattleItemDeploy.GetDeploy(nextItemId);
        var afterAdd = next is null ? 0 : Math.Max(0, next.skillId);
        var item = BattleItemDeploy.GetDeploy(itemId);
        if (item is null || item.skillId < 1) return;
        SkillHelper.RemoveSkill(global.Entity, player, item.skillId, Commands, count, afterAdd);
    }

    /// <summary>The line-up entry of a character; zeros and false (with a message) when the script UI did not list it.</summary>
    public static bool GetCharacterProps(int characterId, out HeroProps props)
    {
        if (FightData.TryGetHero(characterId, out props)) return true;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "找不到玩家阵容中的Character id, FightSystem 没传? characterId:{0}", characterId));
        props = default;
        return false;
    }

    /// <summary>
    /// Where a character of a slot stands: in Tower a row centred 1.5 behind the wall, tighter for teams above five;
    /// in every other mode the player's position itself.
    /// </summary>
    public static Vector3 CalcCharacterBornPos(GlobalAspect global, Vector3 localPlayerPos, int bagSlot, int maxCount) =>
        CalcCharacterBornPos(global.PlayMode, localPlayerPos, bagSlot, maxCount);

    public static Vector3 CalcCharacterBornPos(EPlayMode playMode, Vector3 localPlayerPos, int bagSlot, int maxCount)
    {
        if (playMode != EPlayMode.Tower) return localPlayerPos;
        var spacing = maxCount < 6 ? 1.5f : 1.5f - 0.13f * (maxCount - 5);
        var k = MathHelper.FloatToInt((bagSlot + 1) * 0.5f);
        var x = localPlayerPos.X;
        if (maxCount % 2 != 0) x += bagSlot % 2 != 0 ? spacing * k : -spacing * k;
        else x += bagSlot % 2 == 0 ? spacing * 0.5f + spacing * k : spacing * 0.5f - spacing * k;
        return new Vector3(x, localPlayerPos.Y, localPlayerPos.Z - 1.5f);
    }
}
