// The request for a view: an entity that should be seen carries it switched on; the presentation builds the view,
// then switches it off. Battle code never touches view objects.
using System.Numerics;
using Fray.Engine.Ecs;

namespace Fray;

public enum EHybridType
{
    None = 0,
    Character = 1,
    LocalPlayer = 2,
    Gun = 3,
    Monster = 4,
    Effect = 5,
    Bullet = 6,
    DropItem = 7,
    ProgressBar = 8,
    DamageNumber = 9,
    Map = 10,
    HoloCharacter = 11,
}

public struct HybridLinkTag : IEnableableComponent
{
    public EHybridType Type;
    /// <summary>Key of the "Resource" row the view shows.</summary>
    public int ResId;
    public int Id;
    public int Rarity;
    public ECreatureType CreatureType;
    /// <summary>Monsters: the creature kind of the summoner, 0 without one.</summary>
    public int IntValue;
    /// <summary>Only a map chunk is placed by it; every other view follows its entity's transform.</summary>
    public Vector3 InitPos;
    public int Tile;
    public Vector4 Color;
}
