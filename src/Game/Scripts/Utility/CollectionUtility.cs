// Small helpers over lists, arrays, sets and dictionaries for game code and the script UI. Stateless; equality
// and hash codes are the element type's own. Where source and destination may be the same collection, the
// source is read before the destination changes, so passing one collection twice neither throws nor loses data.
namespace Fray;

public static class CollectionUtility
{
    /// <summary>Exchanges two elements. Both indexes must lie inside the list.</summary>
    public static void Swap<T>(IList<T> list, int left, int right) => (list[left], list[right]) = (list[right], list[left]);

    public static bool Contains<T>(IList<T> list, T value) => list.Contains(value);

    public static bool Contains<T>(T[] array, T value) => Array.IndexOf(array, value) >= 0;

    public static bool NullOrEmpty<T>(IList<T>? list) => list is null || list.Count == 0;

    public static bool NullOrEmpty<T>(ICollection<T>? collection) => collection is null || collection.Count == 0;

    /// <summary>Element-wise equality; two absent arrays are equal, an absent and an empty one are not.</summary>
    public static bool ArrayEqual<T>(T[]? x, T[]? y)
    {
        if (x is null || y is null) return x is null && y is null;
        if (x.Length != y.Length) return false;
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < x.Length; i++)
            if (!comparer.Equals(x[i], y[i])) return false;
        return true;
    }

    /// <summary>The exclusive or of the elements' hash codes (absent elements count 0); 0 for an absent or empty array.</summary>
    public static int ArrayHash<T>(T[]? x)
    {
        if (x is null) return 0;
        var hash = 0;
        foreach (var item in x) hash ^= item is null ? 0 : item.GetHashCode();
        return hash;
    }

    /// <summary>A new dictionary with src's comparer, its entries added in src's order.</summary>
    public static Dictionary<TKey, TValue> Clone<TKey, TValue>(Dictionary<TKey, TValue> src) where TKey : notnull
    {
        var clone = new Dictionary<TKey, TValue>(src.Count, src.Comparer);
        foreach (var (key, value) in src) clone.Add(key, value);
        return clone;
    }

    /// <summary>Replaces dst's entries by src's, in src's order. Copying a dictionary onto itself leaves it as it is.</summary>
    public static Dictionary<TKey, TValue> Copy<TKey, TValue>(Dictionary<TKey, TValue> dst, Dictionary<TKey, TValue> src) where TKey : notnull
    {
        // Clearing dst first would empty src too when they are the same dictionary.
        if (ReferenceEquals(dst, src)) return dst;
        dst.Clear();
        foreach (var (key, value) in src) dst.Add(key, value);
        return dst;
    }

    /// <summary>Adds to less what dst has and src lacks, then to more what src has and dst lacks; neither is cleared.</summary>
    public static void Different<T>(ISet<T> src, ISet<T> dst, ISet<T> more, ISet<T> less)
    {
        foreach (var item in dst)
            if (!src.Contains(item)) less.Add(item);
        foreach (var item in src)
            if (!dst.Contains(item)) more.Add(item);
    }

    /// <summary>A new set of first's elements that second lacks, in first's order.</summary>
    public static HashSet<T> Except<T>(ISet<T> first, ISet<T> second)
    {
        var result = first is HashSet<T> hashed ? new HashSet<T>(hashed.Comparer) : [];
        foreach (var item in first)
            if (!second.Contains(item)) result.Add(item);
        return result;
    }

    /// <summary>Adds src's elements to dest in src's order; nothing when either is absent.</summary>
    public static void Insert<T>(ICollection<T>? dest, IEnumerable<T>? src)
    {
        if (dest is null || src is null) return;
        foreach (var item in ReferenceEquals(dest, src) ? src.ToArray() : src) dest.Add(item);
    }

    public static void Insert<T>(ICollection<T>? dest, T[]? src)
    {
        if (dest is null || src is null) return;
        foreach (var item in src) dest.Add(item);
    }

    /// <summary>A new array of the elements, in order, that do not occur in values.</summary>
    public static T[] Remove<T>(T[] array, T[] values)
    {
        var kept = new List<T>(array.Length);
        foreach (var item in array)
            if (Array.IndexOf(values, item) < 0) kept.Add(item);
        return kept.ToArray();
    }

    /// <summary>Removes each element of src from dest once; nothing when either is absent.</summary>
    public static void Remove<T>(ICollection<T>? dest, IEnumerable<T>? src)
    {
        if (dest is null || src is null) return;
        foreach (var item in ReferenceEquals(dest, src) ? src.ToArray() : src) dest.Remove(item);
    }

    /// <summary>One element drawn uniformly from the shared random source. The array must not be empty.</summary>
    public static T Random<T>(T[] array) => array[System.Random.Shared.Next(array.Length)];

    /// <summary>A new array of the given length: src's first elements, then default values.</summary>
    public static T[] Resize<T>(T[]? src, int length)
    {
        var result = new T[length];
        if (src is not null) Array.Copy(src, result, Math.Min(src.Length, length));
        return result;
    }
}
