using Engine.Timing;

namespace Engine.Storage;

/// <summary>
/// The engine's key-value preferences: int, float and string entries. Setters change what the
/// getters see at once; <see cref="Save"/> writes every change since the last save in one
/// transaction. Disposing without saving drops unsaved changes. Main thread only.
/// </summary>
public sealed class Preferences : IDisposable
{
    public const string DefaultFileName = "preferences.db";

    private readonly KeyValueStore store;
    private readonly Dictionary<string, StoredValue?> pending = new(StringComparer.Ordinal);
    private bool clearAll;

    /// <param name="path">The database file (see <see cref="InFolder"/> for the usual one).</param>
    /// <param name="clock">Gives the timestamp when a damaged file is moved aside.</param>
    public Preferences(string path, IClock clock) => store = new KeyValueStore(path, "Preferences", clock);

    /// <summary>The preferences file <see cref="DefaultFileName"/> in the persistent data folder.</summary>
    public static Preferences InFolder(string dataFolder, IClock clock) =>
        new(System.IO.Path.Combine(dataFolder, DefaultFileName), clock);

    public string Path => store.Path;

    /// <summary>False when the file could not be used and preferences last only for this run.</summary>
    public bool IsPersistent => store.IsPersistent;

    public bool HasUnsavedChanges => clearAll || pending.Count > 0;

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == StoredValueKind.Int && v.Integer is >= int.MinValue and <= int.MaxValue
            ? (int)v.Integer
            : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind == StoredValueKind.Float ? (float)v.Real : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == StoredValueKind.String ? v.Text ?? string.Empty : defaultValue;

    public void SetInt(string key, int value) => Set(key, StoredValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, StoredValue.FromFloat(value));

    public void SetString(string key, string value) => Set(key, StoredValue.FromString(value));

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => TryGet(key, out _);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        pending[key] = null;
    }

    /// <summary>Removes every entry (on disk at the next <see cref="Save"/>).</summary>
    public void DeleteAll()
    {
        pending.Clear();
        clearAll = true;
    }

    /// <summary>
    /// Writes every change since the last save in one transaction. Returns false (with an error
    /// logged) when it could not; the changes are then kept and written by a later save.
    /// </summary>
    public bool Save()
    {
        if (!HasUnsavedChanges)
        {
            return true;
        }

        var ok = store.Commit(pending.ToList(), clearAll);
        if (ok || !store.IsPersistent)
        {
            pending.Clear();
            clearAll = false;
        }

        return ok;
    }

    public void Dispose() => store.Dispose();

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        pending[key] = value;
    }

    private bool TryGet(string key, out StoredValue value)
    {
        if (pending.TryGetValue(key, out var changed))
        {
            value = changed.GetValueOrDefault();
            return changed.HasValue;
        }

        if (clearAll)
        {
            value = default;
            return false;
        }

        return store.TryGet(key, out value);
    }
}
