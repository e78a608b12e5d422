// Position, rotation and scale of a scene object and its place in the hierarchy. Not sealed: interface rect
// transforms derive from it and are swapped in with SceneObject.UseTransform. World values are cached and
// recomputed lazily after a change anywhere above.
using System.Numerics;
using Fray.Engine.Diagnostics;

namespace Fray.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy; world values are cached and
/// recomputed after a change above.
/// </summary>
public class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;
    bool _dirty = true;
    internal Transform? ParentInternal;
    internal readonly List<Transform> ChildrenInternal = [];

    /// <summary>The parent transform; null at the scene root.</summary>
    public Transform? Parent => ParentInternal;
    /// <summary>The topmost transform above this one (itself at the root).</summary>
    public Transform Root => ParentInternal is null ? this : ParentInternal.Root;
    /// <summary>Number of children.</summary>
    public int ChildCount => ChildrenInternal.Count;
    /// <summary>The child at the index, in order.</summary>
    public Transform GetChild(int index) => ChildrenInternal[index];
    /// <summary>The children in order.</summary>
    public IReadOnlyList<Transform> Children => ChildrenInternal;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation relative to the parent; set values are normalised (zero or not finite: identity).</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Normalize(value); MarkDirty(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionToEuler(_localRotation);
        set => LocalRotation = Euler(value);
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = ParentInternal is null ? value : Vector3.Transform(value, ParentInternal.WorldToLocal);
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = ParentInternal is null ? value : Quaternion.Inverse(ParentInternal.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 EulerAngles
    {
        get => QuaternionToEuler(Rotation);
        set => Rotation = Euler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    /// <summary>Local-to-world matrix.</summary>
    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _world; }
    }

    /// <summary>World-to-local matrix; identity when the transform cannot be inverted.</summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>The world direction of local +Z.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    /// <summary>The world direction of local +Y.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>The world direction of local +X.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Sets the world position and rotation.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// World position and rotation with a new local scale in one write: a view synced to its entity every frame
    /// marks its hierarchy changed once, and not at all when nothing changed.
    /// </summary>
    public void SetPose(Vector3 position, Quaternion rotation, Vector3 localScale)
    {
        if (ParentInternal is not null)
        {
            LocalScale = localScale;
            SetPositionAndRotation(position, rotation);
            return;
        }
        SetLocalPose(position, rotation, localScale);
    }

    /// <summary>The local position, rotation and scale in one write (see <see cref="SetPose"/>).</summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        rotation = Normalize(rotation);
        if (position == _localPosition && rotation == _localRotation && scale == _localScale) return;
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
    }

    /// <summary>
    /// Turns local +Z toward the world point with local +Y toward <paramref name="worldUp"/>; nothing when the point is
    /// here.
    /// </summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var forward = worldTarget - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        forward = Vector3.Normalize(forward);
        if (MathF.Abs(Vector3.Dot(forward, Vector3.Normalize(worldUp))) > 0.9999f) worldUp = MathF.Abs(forward.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        // Rotation that takes +Z to forward and +Y toward up.
        var right = Vector3.Normalize(Vector3.Cross(worldUp, forward));
        var up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        Rotation = Quaternion.CreateFromRotationMatrix(m);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == ParentInternal) return;
        if (parent is not null && (parent == this || parent.IsChildOf(this)))
        {
            // A cycle would make the hierarchy infinite; refuse and keep the old parent.
            Log.Error($"SetParent refused: '{parent.Name}' is '{Name}' or below it");
            return;
        }
        if (parent is { Destroyed: true }) parent = null;
        var position = Position;
        var rotation = Rotation;
        var lossy = LossyScale;
        System.Diagnostics.Debug.Assert(parent is null || parent.SceneObject.Manager == SceneObject.Manager, "SetParent across scene managers: the parent belongs to another manager's scenes");
        SceneObject.Manager.Reparent(SceneObject, parent?.SceneObject);
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(lossy.X, parentScale.X), Div(lossy.Y, parentScale.Y), Div(lossy.Z, parentScale.Z));
        }
        else MarkDirty();
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Whether <paramref name="ancestor"/> is this transform or one above it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.ParentInternal)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>Place among the parent's children (or the scene's roots).</summary>
    public int GetSiblingIndex() => ParentInternal?.ChildrenInternal.IndexOf(this) ?? SceneObject.Scene?.RootsInternal.IndexOf(SceneObject) ?? 0;

    /// <summary>Moves the transform to the place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (ParentInternal is not null) Move(ParentInternal.ChildrenInternal, this, index);
        else if (SceneObject.Scene is { } scene) Move(scene.RootsInternal, SceneObject, index);
        OnHierarchyOrderChanged();
    }

    /// <summary>Moves the transform before its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// <summary>Moves the transform after its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    static void Move<T>(List<T> list, T item, int index) where T : class
    {
        if (!list.Remove(item)) return;
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>Detaches every child to the root of the scene, keeping their world poses.</summary>
    public void DetachChildren()
    {
        for (var i = ChildrenInternal.Count - 1; i >= 0; i--) ChildrenInternal[i].SetParent(null);
    }

    /// <summary>The descendant at a '/'-separated path of child names (inactive ones included), or null.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var child in current.ChildrenInternal)
                if (!child.Destroyed && child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Path of names from the root, '/'-separated.</summary>
    public string GetPath() => ParentInternal is null ? Name : ParentInternal.GetPath() + "/" + Name;

    /// <summary>Hook for derived transforms (layouts) when children were added, removed or reordered.</summary>
    protected virtual void OnHierarchyOrderChanged() { }
    internal void InvokeOrderChanged() => OnHierarchyOrderChanged();

    /// <summary>Hook for derived transforms when the parent changed.</summary>
    protected virtual void OnParentChanged() { }
    internal void InvokeParentChanged() => OnParentChanged();

    internal void CopyPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    // Every transform below a dirty one is dirty too: a transform refreshes its parent before itself, and marking
    // reaches every clean one below. So a transform already dirty has nothing below to mark, and a view posed every
    // frame but not read in between (headless runs, hidden views) no longer walks its whole model each time.
    internal void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        MarkChildrenOnly();
    }

    /// <summary>Marks this transform and every one below it, for children that joined it without being marked.</summary>
    internal void MarkTreeDirty()
    {
        _dirty = true;
        foreach (var child in ChildrenInternal) child.MarkTreeDirty();
    }

    void MarkChildrenOnly()
    {
        foreach (var child in ChildrenInternal)
            if (!child._dirty) child.MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        // Scale, rotation and translation composed in place (the same as S * R * T without two multiplies).
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
        local.Translation = _localPosition;
        if (ParentInternal is null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _world = local * ParentInternal.LocalToWorld;
            _worldRotation = Normalize(ParentInternal.Rotation * _localRotation);
            _lossyScale = ParentInternal.LossyScale * _localScale;
        }
        _dirty = false;
    }

    static Quaternion Normalize(Quaternion q)
    {
        var l = q.LengthSquared();
        // A zero quaternion acts as identity, as the entity transforms do.
        return l < 1e-12f || !float.IsFinite(l) ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    /// <summary>A rotation from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    /// <summary>A rotation from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Degrees to radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Radians to degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Euler angles in degrees (0..360) of a rotation, the inverse of <see cref="Euler(Vector3)"/>.</summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        // Rotation matrix rows for the YXZ order (row vectors, System.Numerics layout).
        var m = Matrix4x4.CreateFromQuaternion(q);
        var sinX = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        return MathF.Abs(d - 360f) < 1e-4f ? 0f : d;
    }
}
