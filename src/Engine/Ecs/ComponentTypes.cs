// The process-wide registry of component types: one small integer id per type, in first-use order, with
// what the store needs to know to keep it (kind, enableable, cleanup) and where Entity fields sit inside
// its bytes, so command buffers can swap deferred entities for real ones at playback.
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Fray.Engine.Ecs;

internal enum ComponentKind : byte { Data, Tag, Buffer, Managed }

internal sealed class ComponentInfo
{
    public required int Id;
    public required Type Type;
    public required ComponentKind Kind;
    public required bool IsEnableable;
    public required bool IsCleanup;
    public required int Size;
    /// <summary>Byte offsets of Entity fields inside one value (of the element, for buffers).</summary>
    public required int[] EntityOffsets;
    public required Func<Column> CreateColumn;
}

internal static class ComponentRegistry
{
    public const int MaxTypes = ComponentMask.Capacity;
    static readonly Lock Gate = new();
    static ComponentInfo[] _infos = [];

    public static int Count => Volatile.Read(ref _infos).Length;

    public static ComponentInfo Get(int id) => Volatile.Read(ref _infos)[id];

    public static ComponentInfo Register(Type type)
    {
        lock (Gate)
        {
            foreach (var existing in _infos)
                if (existing.Type == type) return existing;
            if (_infos.Length >= MaxTypes) throw new InvalidOperationException($"More than {MaxTypes} component types");
            var info = Describe(type, _infos.Length);
            Volatile.Write(ref _infos, [.. _infos, info]);
            return info;
        }
    }

    static ComponentInfo Describe(Type type, int id)
    {
        var enableable = typeof(IEnableableComponent).IsAssignableFrom(type);
        var cleanup = typeof(ICleanupComponent).IsAssignableFrom(type);
        if (!type.IsValueType)
        {
            var managed = typeof(ManagedColumn<>).MakeGenericType(type);
            return new ComponentInfo
            {
                Id = id, Type = type, Kind = ComponentKind.Managed, IsEnableable = enableable, IsCleanup = cleanup,
                Size = 0, EntityOffsets = [], CreateColumn = () => (Column)Activator.CreateInstance(managed)!,
            };
        }
        var isBuffer = typeof(IBufferElement).IsAssignableFrom(type);
        var isTag = !isBuffer && type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0;
        var columnType = isBuffer ? typeof(BufferColumn<>).MakeGenericType(type) : typeof(DataColumn<>).MakeGenericType(type);
        return new ComponentInfo
        {
            Id = id, Type = type, Kind = isBuffer ? ComponentKind.Buffer : isTag ? ComponentKind.Tag : ComponentKind.Data,
            IsEnableable = enableable, IsCleanup = cleanup,
            Size = isTag ? 0 : (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(type).Invoke(null, null)!,
            EntityOffsets = isTag ? [] : FindEntityOffsets(type),
            CreateColumn = () => (Column)Activator.CreateInstance(columnType)!,
        };
    }

    // Finds Entity fields by writing a marker through reflection and looking for it in the value's bytes:
    // this holds whatever layout the runtime chose, nested structs included.
    static int[] FindEntityOffsets(Type type)
    {
        var paths = new List<FieldInfo[]>();
        CollectEntityFields(type, [], paths, 0);
        if (paths.Count == 0) return [];
        var offsets = new List<int>();
        var marker = new Entity(0x3A5C7E11, 0x1B2D4F61);
        var markerBytes = MemoryMarshal.AsBytes(new ReadOnlySpan<Entity>(in marker)).ToArray();
        foreach (var path in paths)
        {
            var boxed = Activator.CreateInstance(type)!;
            SetPath(boxed, path, 0, marker);
            var bytes = BoxedBytes(boxed, type);
            var at = bytes.AsSpan().IndexOf(markerBytes);
            if (at >= 0) offsets.Add(at);
        }
        offsets.Sort();
        return [.. offsets];
    }

    static void CollectEntityFields(Type type, FieldInfo[] prefix, List<FieldInfo[]> into, int depth)
    {
        if (depth > 8) return;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var path = (FieldInfo[])[.. prefix, field];
            if (field.FieldType == typeof(Entity)) into.Add(path);
            else if (field.FieldType.IsValueType && !field.FieldType.IsPrimitive && !field.FieldType.IsEnum)
                CollectEntityFields(field.FieldType, path, into, depth + 1);
        }
    }

    static void SetPath(object boxed, FieldInfo[] path, int at, Entity value)
    {
        if (at == path.Length - 1) { path[at].SetValue(boxed, value); return; }
        var inner = path[at].GetValue(boxed)!;
        SetPath(inner, path, at + 1, value);
        path[at].SetValue(boxed, inner);
    }

    static byte[] BoxedBytes(object boxed, Type type)
    {
        var method = typeof(ComponentRegistry).GetMethod(nameof(BytesOf), BindingFlags.NonPublic | BindingFlags.Static)!;
        return (byte[])method.MakeGenericMethod(type).Invoke(null, [boxed])!;
    }

    static byte[] BytesOf<T>(object boxed) where T : unmanaged
    {
        var value = (T)boxed;
        return MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)).ToArray();
    }
}

/// <summary>The id of a component type, fixed on first use.</summary>
internal static class ComponentType<T>
{
    public static readonly ComponentInfo Info = ComponentRegistry.Register(typeof(T));
    public static readonly int Id = Info.Id;
    /// <summary>Kept in a plain data column (T[]): what a typed read by entity may assume.</summary>
    public static readonly bool IsPlain = Info.Kind is ComponentKind.Data or ComponentKind.Tag;
}

/// <summary>A set of component type ids as bits; archetype matching is a handful of word operations.</summary>
internal struct ComponentMask
{
    public const int Capacity = 1024;
    Bits _bits;

    [InlineArray(Capacity / 64)]
    struct Bits { ulong _first; }

    public void Set(int id) => _bits[id >> 6] |= 1UL << (id & 63);

    public readonly bool Has(int id) => (_bits[id >> 6] & (1UL << (id & 63))) != 0;

    public readonly bool ContainsAll(in ComponentMask other)
    {
        for (var i = 0; i < Capacity / 64; i++)
            if ((_bits[i] & other._bits[i]) != other._bits[i]) return false;
        return true;
    }

    public readonly bool Intersects(in ComponentMask other)
    {
        for (var i = 0; i < Capacity / 64; i++)
            if ((_bits[i] & other._bits[i]) != 0) return true;
        return false;
    }
}
