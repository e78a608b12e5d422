// Collider shapes shared between bodies by handle, so an unmanaged component can name one. Colliders are
// immutable once made: any thread may read them while the world steps or answers queries.
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fray.Engine.Physics;

internal enum ColliderKind : byte
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// An immutable collider shape (sphere, capsule or box) with its filter, shared between bodies through a
/// <see cref="ColliderRef"/>.
/// </summary>
public sealed class Collider
{
    internal ColliderKind Kind { get; }
    /// <summary>Centre in body space (sphere and box; the capsule's midpoint).</summary>
    public Vector3 Center { get; }
    /// <summary>Orientation in body space (box and capsule).</summary>
    public Quaternion Orientation { get; }
    /// <summary>Sphere and capsule radius; the box's bevel radius is not modelled.</summary>
    public float Radius { get; }
    /// <summary>Full box size; for a capsule, (0, length of the straight part, 0).</summary>
    public Vector3 Size { get; }
    /// <summary>Which layers the shape belongs to and meets.</summary>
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

    /// <summary>
    /// A sphere of <paramref name="radius"/> centred at <paramref name="center"/> (body space); a zero or non-finite
    /// radius becomes the smallest the solver accepts.
    /// </summary>
    public static ColliderRef CreateSphere(Vector3 center, float radius, CollisionFilter filter) =>
        Colliders.Add(new Collider(ColliderKind.Sphere, center, Quaternion.Identity, Positive(radius), Vector3.Zero, filter));

    /// <summary>A capsule around the segment <paramref name="a"/>-<paramref name="b"/> (body space).</summary>
    public static ColliderRef CreateCapsule(Vector3 a, Vector3 b, float radius, CollisionFilter filter)
    {
        var axis = b - a;
        var length = axis.Length();
        var orientation = Quaternion.Identity;
        if (length > 1e-6f && float.IsFinite(length)) orientation = RotationFromUp(a, b);
        else length = 0f;
        return Colliders.Add(new Collider(ColliderKind.Capsule, (a + b) * 0.5f, orientation, Positive(radius), new Vector3(0f, length, 0f), filter));
    }

    // The shortest rotation taking +y onto the direction a -> b, for every direction: the half-angle form
    // (cross, 1 + cos) in double, with 1 + cos rewritten where it would cancel (axes pointing down), so an axis
    // a hair off vertical keeps its tilt instead of snapping to it.
    internal static Quaternion RotationFromUp(Vector3 a, Vector3 b)
    {
        double x = (double)b.X - a.X, y = (double)b.Y - a.Y, z = (double)b.Z - a.Z;
        var length = Math.Sqrt(x * x + y * y + z * z);
        x /= length; y /= length; z /= length;
        var side = x * x + z * z;
        if (side == 0.0) return y >= 0.0 ? Quaternion.Identity : new Quaternion(1f, 0f, 0f, 0f);
        // cross(+y, d) = (z, 0, -x); 1 + y = side / (1 - y) when y < 0.
        var w = y >= 0.0 ? 1.0 + y : side / (1.0 - y);
        var norm = Math.Sqrt(z * z + x * x + w * w);
        return new Quaternion((float)(z / norm), 0f, (float)(-x / norm), (float)(w / norm));
    }

    /// <summary>
    /// A box of full size <paramref name="size"/> centred at <paramref name="center"/> and turned by
    /// <paramref name="orientation"/> (body space; a zero quaternion is identity); zero or non-finite sides become
    /// the smallest the solver accepts.
    /// </summary>
    public static ColliderRef CreateBox(Vector3 center, Quaternion orientation, Vector3 size, CollisionFilter filter)
    {
        var o = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        return Colliders.Add(new Collider(ColliderKind.Box, center, o,
            0f, new Vector3(Positive(size.X), Positive(size.Y), Positive(size.Z)), filter));
    }

    // Shapes of zero or non-finite size would give the solver NaNs; they become the smallest size it accepts.
    static float Positive(float v) => v > 1e-4f && float.IsFinite(v) ? v : 1e-4f;
}

/// <summary>
/// A handle to a collider; the default value names none. The version tells a stale copy (its collider was
/// disposed and the slot reused) from the handle that owns the slot now, as <c>Entity</c> does.
/// </summary>
public readonly record struct ColliderRef
{
    internal ColliderRef(int id, int version)
    {
        Id = id;
        Version = version;
    }

    /// <summary>
    /// The slot of the collider table this handle names; 0 for the default handle.
    /// </summary>
    public int Id { get; }
    /// <summary>The slot's version when the handle was made; a disposed and reused slot has a newer one.</summary>
    public int Version { get; }

    /// <summary>Whether the handle still names a live collider.</summary>
    public bool IsValid => Colliders.Get(this) is not null;

    /// <summary>The collider, or null for the default handle and for a disposed one.</summary>
    public Collider? Value => Colliders.Get(this);

    /// <summary>Frees the handle: bodies still using it leave the world at the next step. A stale handle frees nothing.</summary>
    public void Dispose() => Colliders.Release(this);
}

// The collider table. Writers lock; readers take the array and the slot as they are: a slot is an immutable
// pair of collider and version, replaced whole, so a reader never sees one handle's version with another's shape.
static class Colliders
{
    sealed class Slot(Collider collider, int version)
    {
        public readonly Collider Collider = collider;
        public readonly int Version = version;
    }

    static readonly Lock Gate = new();
    static Slot?[] _items = new Slot?[256];
    // The version the next handle of each slot gets; it only grows, so no released handle matches again.
    static int[] _versions = new int[256];
    static int _next = 1;
    static readonly Stack<int> Free = new();

    internal static ColliderRef Add(Collider collider)
    {
        lock (Gate)
        {
            var id = Free.Count > 0 ? Free.Pop() : _next++;
            if (id >= _items.Length)
            {
                var grown = new Slot?[_items.Length * 2];
                _items.CopyTo(grown, 0);
                Array.Resize(ref _versions, grown.Length);
                Volatile.Write(ref _items, grown);
            }
            var version = ++_versions[id];
            _items[id] = new Slot(collider, version);
            return new ColliderRef(id, version);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Collider? Get(ColliderRef handle)
    {
        var items = Volatile.Read(ref _items);
        if ((uint)handle.Id >= (uint)items.Length || handle.Id == 0) return null;
        var slot = Volatile.Read(ref items[handle.Id]);
        return slot is not null && slot.Version == handle.Version ? slot.Collider : null;
    }

    internal static void Release(ColliderRef handle)
    {
        lock (Gate)
        {
            if (handle.Id <= 0 || handle.Id >= _items.Length) return;
            var slot = _items[handle.Id];
            if (slot is null || slot.Version != handle.Version) return;
            _items[handle.Id] = null;
            Free.Push(handle.Id);
        }
    }
}
