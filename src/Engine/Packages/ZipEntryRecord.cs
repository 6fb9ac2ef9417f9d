namespace Engine.Packages;

/// <summary>One archive entry as its central directory and local header describe it.</summary>
internal sealed class ZipEntryRecord
{
    public const ushort Stored = 0;
    public const ushort Deflated = 8;

    public required string Name { get; init; }

    public required ushort Method { get; init; }

    public required uint Crc { get; init; }

    public required long CompressedSize { get; init; }

    public required long Size { get; init; }

    public required long LocalHeaderOffset { get; init; }

    /// <summary>Where the entry's data starts, past its local header.</summary>
    public long DataOffset { get; set; }

    public bool IsDirectory => EntryNameRules.IsDirectory(Name);
}
