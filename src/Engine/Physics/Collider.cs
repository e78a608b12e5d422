// Collider shapes shared between bodies by handle, so an unmanaged component can name one. Colliders are
// immutable once made: any thread may read them while the world steps or answers queries.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fray.Engine.Physics;

public enum ColliderKind : byte
{
    Sphere,
    Capsule,
    Box,
}

public sealed class Collider
{
    public ColliderKind Kind { get; }
    /// <summary>Centre in body space (sphere and box; the capsule's midpoint).</summary>
    public Vector3 Center { get; }
    /// <summary>Orientation in body space (box and capsule).</summary>
    public Quaternion Orientation { get; }
    /// <summary>Sphere and capsule radius; the box's bevel radius is not modelled.</summary>
    public float Radius { get; }
    /// <summary>Full box size; for a capsule, (0, length of the straight part, 0).</summary>
    public Vector3 Size { get; }
    public CollisionFilter Filter { get; }

    Collider(ColliderKind kind, Vector3 center, Quaternion orientation, float radius, Vector3 size, CollisionFilter filter)
    {
        Kind = kind;
        Center = center;
        Orientation = orientation;
        Radius = radius;
        Size = size;
        Filter = filter;
    }

    /// <summary>The capsule's segment end points in body space.</summary>
    public (Vector3 A, Vector3 B) CapsuleSegment
    {
        get
        {
            var half = Vector3.Transform(new Vector3(0f, Size.Y * 0.5f, 0f), Orientation);
            return (Center - half, Center + half);
        }
    }

    public static ColliderRef CreateSphere(Vector3 center, float radius, CollisionFilter filter) =>
        Colliders.Add(new Collider(ColliderKind.Sphere, center, Quaternion.Identity, Positive(radius), Vector3.Zero, filter));

    /// <summary>A capsule around the segment <paramref name="a"/>-<paramref name="b"/> (body space).</summary>
    public static ColliderRef CreateCapsule(Vector3 a, Vector3 b, float radius, CollisionFilter filter)
    {
        var axis = b - a;
        var length = axis.Length();
        var orientation = Quaternion.Identity;
        if (length > 1e-6f && float.IsFinite(length))
        {
            var dir = axis / length;
            var dot = Vector3.Dot(Vector3.UnitY, dir);
            if (dot < -0.9999f) orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            else if (dot < 0.9999f) orientation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), MathF.Acos(dot)));
        }
        else length = 0f;
        return Colliders.Add(new Collider(ColliderKind.Capsule, (a + b) * 0.5f, orientation, Positive(radius), new Vector3(0f, length, 0f), filter));
    }

    public static ColliderRef CreateBox(Vector3 center, Quaternion orientation, Vector3 size, CollisionFilter filter)
    {
        var o = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        return Colliders.Add(new Collider(ColliderKind.Box, center, o,
            0f, new Vector3(Positive(size.X), Positive(size.Y), Positive(size.Z)), filter));
    }

    // Shapes of zero or non-finite size would give the solver NaNs; they become the smallest size it accepts.
    static float Positive(float v) => v > 1e-4f && float.IsFinite(v) ? v : 1e-4f;
}

/// <summary>A handle to a collider; the default value names none.</summary>
public readonly record struct ColliderRef(int Id)
{
    public bool IsValid => Id > 0 && Colliders.Get(this) is not null;

    public Collider? Value => Colliders.Get(this);

    /// <summary>Frees the handle; bodies still using it keep their shape until their collider changes.</summary>
    public void Dispose() => Colliders.Release(this);
}

// The collider table. Writers lock; readers take the array as it is (slots are only ever set once per id).
static class Colliders
{
    static readonly Lock Gate = new();
    static Collider?[] _items = new Collider?[256];
    static int _next = 1;
    static readonly Stack<int> Free = new();

    internal static ColliderRef Add(Collider collider)
    {
        lock (Gate)
        {
            var id = Free.Count > 0 ? Free.Pop() : _next++;
            if (id >= _items.Length)
            {
                var grown = new Collider?[_items.Length * 2];
                _items.CopyTo(grown, 0);
                Volatile.Write(ref _items, grown);
            }
            _items[id] = collider;
            return new ColliderRef(id);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Collider? Get(ColliderRef handle)
    {
        var items = Volatile.Read(ref _items);
        return (uint)handle.Id < (uint)items.Length ? items[handle.Id] : null;
    }

    internal static void Release(ColliderRef handle)
    {
        lock (Gate)
        {
            if (handle.Id <= 0 || handle.Id >= _items.Length || _items[handle.Id] is null) return;
            _items[handle.Id] = null;
            Free.Push(handle.Id);
        }
    }
}
