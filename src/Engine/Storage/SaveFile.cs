using Engine.Diagnostics;
using Engine.Timing;

namespace Engine.Storage;

/// <summary>
/// A named save file ("Inputs") of typed values: int, float, string and bool. <see cref="Read{T}"/>
/// answers from what the file holds; <see cref="Write{T}"/> only stages a value, and
/// <see cref="Commit"/> stores every staged value in one transaction. Keys written replace their
/// values, keys not written keep theirs. Main thread only.
/// </summary>
public sealed class SaveFile : IDisposable
{
    public const string Extension = ".db";

    private readonly KeyValueStore store;
    private readonly Dictionary<string, StoredValue?> pending = new(StringComparer.Ordinal);

    /// <summary>Opens (or creates) the save file <paramref name="name"/> + <see cref="Extension"/> in <paramref name="folder"/>.</summary>
    /// <param name="name">A plain file name without folders, such as "Inputs".</param>
    public SaveFile(string folder, string name, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name != System.IO.Path.GetFileName(name) || name is "." or ".."
            || name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException($"A save file name is a plain file name, not '{name}'.", nameof(name));
        }

        Name = name;
        store = new KeyValueStore(System.IO.Path.Combine(folder, name + Extension), $"Save file {name}", clock);
    }

    public string Name { get; }

    public string Path => store.Path;

    /// <summary>False when the file could not be used and the values last only for this run.</summary>
    public bool IsPersistent => store.IsPersistent;

    public bool HasPendingWrites => pending.Count > 0;

    /// <summary>
    /// The committed value of <paramref name="key"/> when the file holds it with type
    /// <typeparamref name="T"/> (int, float, string or bool), else <paramref name="defaultValue"/>.
    /// A bool reads true for any stored value other than 0. Staged writes are not seen until committed.
    /// </summary>
    public T Read<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!store.TryGet(key, out var v))
        {
            return defaultValue;
        }

        object? result = typeof(T) switch
        {
            var t when t == typeof(int) && v.Kind == StoredValueKind.Int && v.Integer is >= int.MinValue and <= int.MaxValue => (int)v.Integer,
            var t when t == typeof(float) && v.Kind == StoredValueKind.Float => (float)v.Real,
            var t when t == typeof(string) && v.Kind == StoredValueKind.String => v.Text ?? string.Empty,
            var t when t == typeof(bool) && v.Kind == StoredValueKind.Bool => v.AsBool,
            _ => null,
        };
        return result is T typed ? typed : defaultValue;
    }

    /// <summary>True when the file holds <paramref name="key"/> with a value of any type.</summary>
    public bool HasKey(string key) => store.TryGet(key, out _);

    /// <summary>Stages <paramref name="value"/> for <paramref name="key"/> until the next <see cref="Commit"/>.</summary>
    public void Write<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        StoredValue? stored = value switch
        {
            int i => StoredValue.FromInt(i),
            float f => StoredValue.FromFloat(f),
            string s => StoredValue.FromString(s),
            bool b => StoredValue.FromBool(b),
            _ => null,
        };
        if (stored == null)
        {
            Log.Error($"<color=red>ERROR:</color> Save file {Name}: cannot store '{key}' of type {typeof(T).Name}; only int, float, string and bool are kept");
            return;
        }

        pending[key] = stored;
    }

    /// <summary>Stages the removal of <paramref name="key"/>.</summary>
    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        pending[key] = null;
    }

    /// <summary>
    /// Stores every staged write in one transaction. Returns false (with an error logged) when it
    /// could not; the writes then stay staged for a later commit.
    /// </summary>
    public bool Commit()
    {
        if (pending.Count == 0)
        {
            return true;
        }

        var ok = store.Commit(pending.ToList());
        if (ok || !store.IsPersistent)
        {
            pending.Clear();
        }

        return ok;
    }

    public void Dispose() => store.Dispose();
}
