/*
 * Checks CollectionUtility's helpers for arrays, lists, sets and dictionaries: comparing, hashing,
 * removing, resizing, copying, swapping and picking at random. The theories feed small arrays
 * through one call each, and the facts build a collection, change it in steps and check it after
 * each step. The cases mostly pin edge behaviour, such as null against empty input, repeated
 * values, and one collection passed as both source and destination. No state is shared between
 * tests, but inside a fact each step works on what the previous one left.
 */
namespace Fray.Game.Tests.Utility;

public sealed class CollectionUtilityTests
{
    /// <summary>
    /// Two nulls are equal and so are two empty arrays, but null and empty differ in either
    /// direction. Order and length both count.
    /// </summary>
    public static TheoryData<int[]?, int[]?, bool> EqualCases => new()
    {
        { null, null, true },
        { null, [], false },
        { [], null, false },
        { [], [], true },
        { [1, 2], [1, 2], true },
        { [1, 2], [2, 1], false },
        { [1, 2], [1, 2, 3], false },
    };

    [Theory]
    [MemberData(nameof(EqualCases))]
    public void ArrayEqual(int[]? x, int[]? y, bool expected) => Assert.Equal(expected, CollectionUtility.ArrayEqual(x, y));

    /// <summary>
    /// The hash folds the elements with XOR, so 1 ^ 2 ^ 4 gives 7 and the equal pair 7, 7 cancels
    /// to 0. Different arrays can therefore share a hash, and only ArrayEqual settles equality.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 7 }, 0)]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 5 }, 5)]
    [InlineData(new[] { 1, 2, 4 }, 7)]
    public void ArrayHashIsTheXorOfTheElements(int[] x, int expected) => Assert.Equal(expected, CollectionUtility.ArrayHash(x));

    [Fact]
    public void ArrayHashOfAbsentArraysAndElements()
    {
        Assert.Equal(0, CollectionUtility.ArrayHash<string>(null));
        // The two equal strings cancel whatever their hash code is, and the null element adds
        // nothing, which leaves 0.
        Assert.Equal(0, CollectionUtility.ArrayHash(new[] { "a", "a", null }));
        Assert.True(CollectionUtility.ArrayEqual(new[] { "a", null }, new[] { "a", null }));
    }

    /// <summary>
    /// Each listed value is taken out wherever it occurs: both 1s go from 1, 2, 1, 3. Values that
    /// aren't in the array are ignored.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 1, 3 }, new[] { 1 }, new[] { 2, 3 })]
    [InlineData(new[] { 1, 2 }, new int[0], new[] { 1, 2 })]
    [InlineData(new int[0], new[] { 1 }, new int[0])]
    [InlineData(new[] { 1, 1 }, new[] { 1, 2 }, new int[0])]
    public void RemoveFromArray(int[] array, int[] values, int[] expected)
    {
        var result = CollectionUtility.Remove(array, values);
        Assert.Equal(expected, result);
        // The result is a new array even when nothing was removed, so a caller may change it
        // without touching the input.
        Assert.NotSame(array, result);
    }

    /// <summary>
    /// A shorter length cuts the tail and a longer one pads with the default value. A null source
    /// counts as empty, so length 2 gives two zeros.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, 2, new[] { 1, 2 })]
    [InlineData(new[] { 1, 2, 3 }, 5, new[] { 1, 2, 3, 0, 0 })]
    [InlineData(new[] { 1, 2, 3 }, 0, new int[0])]
    [InlineData(null, 2, new[] { 0, 0 })]
    public void Resize(int[]? src, int length, int[] expected) => Assert.Equal(expected, CollectionUtility.Resize(src, length));

    [Fact]
    public void DifferentAddsWithoutClearing()
    {
        // The 9 is there beforehand to show that results are added to the sets: 1 is only in the
        // first input and goes to more, 3 is only in the second and goes to less.
        HashSet<int> more = [9], less = [];
        CollectionUtility.Different(new HashSet<int> { 1, 2 }, new HashSet<int> { 2, 3 }, more, less);
        Assert.Equal([9, 1], more);
        Assert.Equal([3], less);
    }

    [Fact]
    public void ExceptKeepsFirstsOrderAndComparer()
    {
        var first = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "c", "A", "b" };
        var result = CollectionUtility.Except(first, new HashSet<string> { "b" });
        Assert.Equal(["c", "A"], result);
        // Finding "a" where "A" is stored proves that the result took over the first set's
        // case-insensitive comparer.
        Assert.Contains("a", result);
    }

    [Fact]
    public void InsertAndRemoveCollections()
    {
        List<int>? absent = null;
        CollectionUtility.Insert(absent, [1, 2]);
        Assert.Null(absent);

        var dest = new List<int> { 1 };
        CollectionUtility.Insert(dest, (IEnumerable<int>?)null);
        CollectionUtility.Insert(dest, new[] { 2, 1 });
        CollectionUtility.Insert(dest, new Queue<int>([3]));
        Assert.Equal([1, 2, 1, 3], dest);

        CollectionUtility.Remove(dest, new List<int> { 1, 4 });   // each once, missing ones ignored
        Assert.Equal([2, 1, 3], dest);
        CollectionUtility.Remove(absent, dest);
        CollectionUtility.Remove(dest, (IEnumerable<int>?)null);
        Assert.Equal([2, 1, 3], dest);
    }

    // The same list as source and destination is read before it changes.
    [Fact]
    public void InsertAndRemoveOfAListIntoItself()
    {
        var list = new List<int> { 1, 2 };
        // Adding while enumerating the same list would throw, so the source has to be read in full
        // first.
        CollectionUtility.Insert(list, list);
        Assert.Equal([1, 2, 1, 2], list);
        CollectionUtility.Remove(list, list);
        Assert.Empty(list);
    }

    [Fact]
    public void CloneAndCopyKeepOrderAndCopyOntoItselfKeepsTheEntries()
    {
        var src = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase) { ["b"] = 2, ["a"] = 1 };
        var clone = CollectionUtility.Clone(src);
        Assert.NotSame(src, clone);
        Assert.Equal(src.ToArray(), clone.ToArray());
        Assert.Equal(1, clone["A"]);

        var dst = new Dictionary<string, int> { ["z"] = 26 };
        // Copy replaces the destination's contents, so "z" is gone afterwards, and it returns the
        // destination itself.
        Assert.Same(dst, CollectionUtility.Copy(dst, src));
        Assert.Equal([new("b", 2), new("a", 1)], dst.ToArray());

        // Clearing the destination first would also empty the source here, so this case has to
        // leave both entries in place.
        Assert.Same(src, CollectionUtility.Copy(src, src));
        Assert.Equal(2, src.Count);
    }

    [Fact]
    public void SwapContainsNullOrEmptyAndRandom()
    {
        var list = new List<int> { 1, 2, 3 };
        CollectionUtility.Swap(list, 0, 2);
        Assert.Equal([3, 2, 1], list);
        Assert.Throws<ArgumentOutOfRangeException>(() => CollectionUtility.Swap(list, 0, 3));

        Assert.True(CollectionUtility.Contains(list, 2));
        Assert.False(CollectionUtility.Contains(new[] { "a" }, "b"));
        Assert.True(CollectionUtility.Contains(new[] { "a", null }, null));

        Assert.True(CollectionUtility.NullOrEmpty((List<int>?)null));
        Assert.True(CollectionUtility.NullOrEmpty(new HashSet<int>()));
        Assert.False(CollectionUtility.NullOrEmpty(list));

        var seen = new HashSet<int>();
        // With 200 draws from three values, missing one of them by chance is practically
        // impossible if the draws are even.
        for (var i = 0; i < 200; i++) seen.Add(CollectionUtility.Random(new[] { 1, 2, 3 }));
        Assert.Equal([1, 2, 3], seen.Order());
    }
}
