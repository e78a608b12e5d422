// A gun's values at one rarity.
namespace Fray;

public readonly record struct GunRarityData(float BaseAtk, float ReloadTime, int SkillId, int BulletBehaviour);
