using System.Text.Json;
using System.Text.Json.Serialization;

namespace ContentKit.Art;

/// <summary>
/// The <c>parts.json</c> of a generated character: per part its picture, size, pivot (pixels from the
/// picture's top-left, y down), parent, offset from the parent's pivot, draw order and whether it starts
/// hidden. Written by the art generator, read by the app's skeleton builder.
/// </summary>
public sealed record RigDocument
{
    public string Character { get; init; } = string.Empty;

    public string Units { get; init; } = string.Empty;

    public List<RigPartDocument> Parts { get; init; } = [];

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a parts file; throws <see cref="JsonException"/> when it is not one.</summary>
    public static RigDocument? Parse(string json) => JsonSerializer.Deserialize<RigDocument>(json, Options);
}

/// <summary>One body part of a <see cref="RigDocument"/>.</summary>
public sealed record RigPartDocument
{
    public string Name { get; init; } = string.Empty;

    public string File { get; init; } = string.Empty;

    public int Width { get; init; }

    public int Height { get; init; }

    public float PivotX { get; init; }

    public float PivotY { get; init; }

    public string? Parent { get; init; }

    public float OffsetX { get; init; }

    public float OffsetY { get; init; }

    public int Order { get; init; }

    public bool Hidden { get; init; }
}
