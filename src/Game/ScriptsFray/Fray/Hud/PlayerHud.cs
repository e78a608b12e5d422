// The wall's HUD: its HP and an arrow toward where it shoots. Available to callers; the battle does not make it.
using System.Numerics;
using Fray.Engine.Scene;

namespace Fray;

public sealed class PlayerHud : Component
{
    public SceneObject? towerRoot;
    public SceneObject? normalRoot;
    public UISlider? wallHp;
    public Transform? arrow;

    Transform? _root;
    bool _inited;

    public void Init(Transform root, bool towerMode)
    {
        _root = root;
        _inited = true;
        ObjectHelper.SetActiveSafe(towerRoot, towerMode);
        ObjectHelper.SetActiveSafe(normalRoot, !towerMode);
    }

    public void SetHp(float curHp, float maxHp)
    {
        if (wallHp is not null) wallHp.Value = HudMath.Fraction(curHp, maxHp);
    }

    public void UpdateArrow(bool show, Vector3 shootDirection)
    {
        if (arrow is null) return;
        ObjectHelper.SetActiveSafe(arrow.SceneObject, show);
        if (!show) return;
        arrow.Position = Transform.Position + shootDirection * 0.7f;
        var degrees = SignedAngle(shootDirection, Vector3.UnitY, -Vector3.UnitZ);
        arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }

    /// <summary>The angle in degrees from one direction to another, signed by the axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var lf = from.Length();
        var lt = to.Length();
        if (lf < 1e-6f || lt < 1e-6f) return 0;
        var cos = Math.Clamp(Vector3.Dot(from, to) / (lf * lt), -1f, 1f);
        var angle = MathF.Acos(cos) * 180f / MathF.PI;
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -angle : angle;
    }

    protected override void Update()
    {
        if (_inited) HudMath.Follow(this, _root, true);
    }
}
