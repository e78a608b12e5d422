// The 14 template entities every battle entity is copied from, loaded once per battle from these content paths.
using Fray.Engine.Ecs;

namespace Fray;

/// <summary>
/// Holds one entity handle per template and lets the same handles be reached by name or by number.
/// The indexer ties the two together: number i stands for the i-th field and for the i-th entry of
/// ContentPaths, so a loop can fill the struct path by path while other code reads a field such as
/// MapSide directly. Field order, path order, Count and both switches must therefore change
/// together.
/// </summary>
public struct ResourceEntityTemplate
{
    public Entity Empty;
    public Entity PhysicsBullet;
    public Entity MapSide;
    public Entity Character;
    public Entity Monster;
    public Entity MonsterBoss;
    public Entity MonsterMoveMode;
    public Entity DropItem;
    public Entity Wall;
    public Entity WallSquad;
    public Entity LocalPlayer;
    public Entity Drum;
    /// <summary>
    /// Number 12, whose content path ends in DefaultAirDrop: position links a field to its path,
    /// not the name.
    /// </summary>
    public Entity AirBox;
    public Entity MonsterWall;

    /// <summary>Content paths in field order; the object-template extension is added when loading.</summary>
    public static readonly string[] ContentPaths =
    [
        "Fray/Default/Empty", "Fray/Default/TemplatePhysicsBullet", "Fray/Default/MapSide", "Fray/Default/DefaultCharacter",
        "Fray/Default/Monster", "Fray/Default/Monster_Boss", "Fray/Default/Monster_MoveMode", "Fray/Default/DropItem",
        "Fray/Default/DefaultWall", "Fray/Default/DefaultWallSquad", "Fray/Default/DefaultLocalPlayer", "Fray/Default/Drum",
        "Fray/Default/DefaultAirDrop", "Fray/Default/MonsterWall",
    ];

    /// <summary>
    /// Written by hand, so it must equal the length of ContentPaths; valid indices run from 0 to
    /// 13.
    /// </summary>
    public const int Count = 14;

    public Entity this[int index]
    {
        // Being readonly, it can be called through an in or ref readonly reference without copying
        // the whole struct.
        readonly get => index switch
        {
            0 => Empty,
            1 => PhysicsBullet,
            2 => MapSide,
            3 => Character,
            4 => Monster,
            5 => MonsterBoss,
            6 => MonsterMoveMode,
            7 => DropItem,
            8 => Wall,
            9 => WallSquad,
            10 => LocalPlayer,
            11 => Drum,
            12 => AirBox,
            13 => MonsterWall,
            _ => throw new ArgumentOutOfRangeException(nameof(index)),
        };
        // Writes into this instance only: on a copy of the struct the stored handle is lost with
        // the copy. Index 14 or -1 throws and changes no field.
        set
        {
            switch (index)
            {
                case 0: Empty = value; break;
                case 1: PhysicsBullet = value; break;
                case 2: MapSide = value; break;
                case 3: Character = value; break;
                case 4: Monster = value; break;
                case 5: MonsterBoss = value; break;
                case 6: MonsterMoveMode = value; break;
                case 7: DropItem = value; break;
                case 8: Wall = value; break;
                case 9: WallSquad = value; break;
                case 10: LocalPlayer = value; break;
                case 11: Drum = value; break;
                case 12: AirBox = value; break;
                case 13: MonsterWall = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(index));
            }
        }
    }
}
