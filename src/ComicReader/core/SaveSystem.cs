using Engine.Core;
using Engine.Storage;

namespace ComicReader.Core;

/// <summary>Typed reads and writes of the per-chapter save file "Inputs"; registers itself with <see cref="Game"/>.</summary>
public sealed class SaveSystem : Behaviour
{
    [Configured]
    private string filename = "Inputs";

    private SaveFile? reader;
    private SaveFile? writer;

    public string FileName => filename;

    protected override void Awake() => Game.SaveSystem = this;

    public T Read<T>(string key, T defaultValue) => Reader().Read(key, defaultValue);

    public void Write<T>(string key, T value) => Writer().Write(key, value);

    public void Commit() => Writer().Commit();

    protected override void OnDestroy()
    {
        if (writer is not null && writer != reader)
        {
            writer.Dispose();
        }

        reader?.Dispose();
        reader = writer = null;
        if (Game.SaveSystem == this)
        {
            Game.SaveSystem = null;
        }
    }

    // One file handle serves both: the reader sees what the writer committed.
    private SaveFile Reader() => reader ??= writer ?? Open();

    private SaveFile Writer() => writer ??= reader ?? Open();

    private SaveFile Open() => new(AppPlatform.Current.Paths.PersistentDataPath, filename, Runtime.Current.Clock);
}
