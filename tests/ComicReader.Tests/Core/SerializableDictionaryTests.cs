/*
 * Tests how the dictionary moves its pairs to and from two parallel arrays, and that it makes its
 * inner dictionary late. SetStoredArrays plays the part of loaded data, and OnAfterLoad turns it
 * into pairs.
 */
using ComicReader.Core;

namespace ComicReader.Tests.Core;

public sealed class SerializableDictionaryTests
{
    [Fact]
    public void Empty_dictionary_stores_two_absent_arrays_and_loading_absent_arrays_keeps_it()
    {
        var d = new SerializableDictionary<string, int>();
        d.OnBeforeStore();
        Assert.Null(d.StoredKeys);
        Assert.Null(d.StoredValues);

        d["kept"] = 7;
        // With one array absent nothing is loaded: the pair set before stays and the lone key is
        // ignored, yet the stored keys are still cleared.
        d.SetStoredArrays(["only-keys"], null);
        d.OnAfterLoad();
        Assert.Equal(7, d["kept"]);
        Assert.False(d.ContainsKey("only-keys"));
        Assert.Null(d.StoredKeys);
    }

    /// <summary>
    /// Keys lead the load. The second A overwrites 1 with 3, C without a value gets 0, and values
    /// beyond the last key are dropped.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B", "A" }, new[] { 1, 2, 3 }, "A=3,B=2")]
    [InlineData(new[] { "A", "B", "C" }, new[] { 1, 2 }, "A=1,B=2,C=0")]
    [InlineData(new[] { "A" }, new[] { 1, 2, 3 }, "A=1")]
    public void Load_sets_pairs_last_duplicate_wins_missing_values_are_empty_and_clears_arrays(string[] keys, int[] values, string expected)
    {
        var d = new SerializableDictionary<string, int>();
        d.SetStoredArrays(keys, values);
        d.OnAfterLoad();
        // Sorted by key, because the enumeration order of a dictionary is not to be relied on.
        Assert.Equal(expected, string.Join(",", d.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));
        Assert.Null(d.StoredKeys);
        Assert.Null(d.StoredValues);
    }

    [Fact]
    public void Never_filled_dictionary_answers_without_creating_anything_until_keys_are_read()
    {
        var d = new SerializableDictionary<int, string>();
        Assert.True(d.Count == 0);
        Assert.False(d.ContainsKey(1));
        Assert.False(d.Remove(1));
        Assert.False(d.TryGetValue(1, out var v));
        Assert.Null(v);
        Assert.Empty(d);
        Assert.False(d.HasRuntimeDictionary);
        Assert.Throws<KeyNotFoundException>(() => d[1]);
        // Reading Keys is enough to create the inner dictionary, unlike the lookups, the removal
        // and the enumeration above.
        _ = d.Keys;
        Assert.True(d.HasRuntimeDictionary);
    }
}
