// The instanced material copies of a view object, collected once, and the emission tints by rarity that several
// view components share. Copies keep a tint or flash on one view instead of on every view of the same asset.
using System.Numerics;
using Fray.Engine;
using Fray.Engine.Rendering;
using Fray.Engine.Scene;

namespace Fray;

public static class ViewMaterials
{
    public static readonly int EmissionPower = Material.PropertyToId("_EmissionPower");
    public static readonly int EmissionColor = Material.PropertyToId("_EmissionColor");

    /// <summary>
    /// The own material copies of the renderers below an object. allSlots false takes each renderer's first
    /// material only; renderers on inactive objects are left out.
    /// </summary>
    public static void Collect(SceneObject root, List<Material> into, bool allSlots)
    {
        into.Clear();
        var renderers = root.GetComponentsInChildren<Renderer>();
        foreach (var r in renderers)
        {
            var materials = r.Materials;
            if (materials.Length == 0) continue;
            if (allSlots) into.AddRange(materials);
            else into.Add(materials[0]);
        }
    }

    /// <summary>Switches every renderer below an object; a destroyed one is skipped.</summary>
    public static void EnableRenderers(SceneObject root, bool enabled)
    {
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            if (!r.IsDestroyed) r.Enabled = enabled;
    }

    public static void SetEmission(List<Material> materials, float power, Color color)
    {
        foreach (var m in materials)
        {
            m.SetFloat(EmissionPower, power);
            m.SetColor(EmissionColor, color);
        }
    }

    /// <summary>The emission colour of a character's or gun's rarity; false for grades without a tint.</summary>
    public static bool TryHeroRarityColor(int rarity, out Color color)
    {
        color = rarity switch
        {
            2 => new Color(0f, 0.6226397f, 1f, 1f),
            3 => new Color(1f, 0.240566f, 1f, 1f),
            4 => new Color(1f, 0.3f, 0.24f, 1f),
            _ => default,
        };
        return rarity is >= 2 and <= 4;
    }

    /// <summary>The emission colour of a small monster's rarity; false below grade 2.</summary>
    public static bool TryMonsterRarityColor(int rarity, out Color color)
    {
        color = rarity switch
        {
            < 2 => default,
            2 => new Color(0.2f, 0.8f, 0f, 1f),
            3 => new Color(0f, 0.8f, 1f, 1f),
            4 => new Color(1f, 0.8f, 0f, 1f),
            5 => new Color(0.7f, 0f, 1f, 1f),
            _ => new Color(1f, 0.3f, 0f, 1f),
        };
        return rarity >= 2;
    }

    /// <summary>The rarity tint of characters and guns: emission power 5 in the grade's colour.</summary>
    public static void ApplyHeroRarity(List<Material> materials, int rarity)
    {
        if (TryHeroRarityColor(rarity, out var color)) SetEmission(materials, 5f, color);
    }

    public static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
