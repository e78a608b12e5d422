// The local player's characters by slot (slots from 0); read by the squad bonuses of the attribute rules.
using Fray.Engine.Ecs;

namespace Fray;

public struct CharactersBuffer : IBufferElement
{
    public Entity Value;
    public int CharacterId;
    public int SlotId;
    public int Rarity;
    /// <summary>The attack kind of the character's gun, as the EAttr value AttrHelper.GetGunType gives.</summary>
    public int Type;
    public EAttr Combo1;
    public EAttr Combo2;
}
