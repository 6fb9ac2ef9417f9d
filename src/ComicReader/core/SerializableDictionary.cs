using System.Collections;
using Engine.Core;

namespace ComicReader.Core;

/// <summary>Marks dictionaries the configuration tools draw specially; no members.</summary>
public abstract class DrawableDictionary
{
}

/// <summary>
/// A dictionary whose stored form is two parallel arrays. At run time the hash dictionary is the truth;
/// the store callback writes the arrays from it, the load callback rebuilds it from them and clears them.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue> : DrawableDictionary, IDictionary<TKey, TValue>, IConfigurationCallbacks
    where TKey : notnull
{
    [NonSerialized]
#pragma warning disable IDE1006 // These names are the ones the app's data model uses elsewhere; kept as spelled.
    private Dictionary<TKey, TValue>? _dict;
#pragma warning restore IDE1006

    [Configured]
#pragma warning disable IDE1006 // These names are the ones the app's data model uses elsewhere; kept as spelled.
    private TKey[]? _keys;
#pragma warning restore IDE1006

    [Configured]
#pragma warning disable IDE1006 // These names are the ones the app's data model uses elsewhere; kept as spelled.
    private TValue[]? _values;
#pragma warning restore IDE1006

    /// <summary>The stored arrays, for inspection; absent outside the store and load steps.</summary>
    public TKey[]? StoredKeys => _keys;

    public TValue[]? StoredValues => _values;

    public bool HasRuntimeDictionary => _dict is not null;

    public int Count => _dict?.Count ?? 0;

    public bool IsReadOnly => false;

    public ICollection<TKey> Keys => Dict().Keys;

    public ICollection<TValue> Values => Dict().Values;

    public TValue this[TKey key]
    {
        get => _dict is null ? throw new KeyNotFoundException($"The key '{key}' is not in the dictionary.") : _dict[key];
        set => Dict()[key] = value;
    }

    public void Add(TKey key, TValue value) => Dict().Add(key, value);

    public bool ContainsKey(TKey key) => _dict?.ContainsKey(key) ?? false;

    public bool Remove(TKey key) => _dict?.Remove(key) ?? false;

    public bool TryGetValue(TKey key, out TValue value)
    {
        if (_dict is null)
        {
            value = default!;
            return false;
        }

        return _dict.TryGetValue(key, out value!);
    }

    public void Clear() => _dict?.Clear();

    public void Add(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)Dict()).Add(item);

    public bool Contains(KeyValuePair<TKey, TValue> item) => _dict is not null && ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Contains(item);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex)
    {
        if (_dict is not null)
        {
            ((ICollection<KeyValuePair<TKey, TValue>>)_dict).CopyTo(array, arrayIndex);
        }
    }

    public bool Remove(KeyValuePair<TKey, TValue> item) => _dict is not null && ((ICollection<KeyValuePair<TKey, TValue>>)_dict).Remove(item);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() =>
        _dict?.GetEnumerator() ?? Enumerable.Empty<KeyValuePair<TKey, TValue>>().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Store callback: writes the arrays from the dictionary; an empty one stores two absent arrays.</summary>
    public void OnBeforeStore()
    {
        if (_dict is null || _dict.Count == 0)
        {
            _keys = null;
            _values = null;
            return;
        }

        _keys = new TKey[_dict.Count];
        _values = new TValue[_dict.Count];
        var i = 0;
        foreach (var pair in _dict)
        {
            _keys[i] = pair.Key;
            _values[i] = pair.Value;
            i++;
        }
    }

    /// <summary>Load callback: rebuilds the dictionary from both arrays (last duplicate wins), then clears them.</summary>
    public void OnAfterLoad()
    {
        if (_keys is not null && _values is not null)
        {
            if (_dict is null)
            {
                _dict = new Dictionary<TKey, TValue>(_keys.Length);
            }
            else
            {
                _dict.Clear();
            }

            for (var i = 0; i < _keys.Length; i++)
            {
                _dict[_keys[i]] = i < _values.Length ? _values[i] : default!;
            }
        }

        _keys = null;
        _values = null;
    }

    /// <summary>Sets the stored arrays as a configuration loader would; call <see cref="OnAfterLoad"/> next.</summary>
    public void SetStoredArrays(TKey[]? keys, TValue[]? values)
    {
        _keys = keys;
        _values = values;
    }

    private Dictionary<TKey, TValue> Dict() => _dict ??= [];
}
