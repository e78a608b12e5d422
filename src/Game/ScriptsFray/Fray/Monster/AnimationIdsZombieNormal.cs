// Indices into a monster model's list of animation states, as the battle asks for them.
namespace Fray;

public enum AnimationIdsZombieNormal
{
    idle = 0,
    run = 1,
    hit = 2,
    attack = 3,
    skill1 = 4,
    skill2 = 5,
    die1 = 6,
    die2 = 7,
    die3 = 8,
    fall1 = 9,
    fall2 = 10,
    idle2 = 11,
    run2 = 12,
    hit2 = 13,
    attack2 = 14,
}
