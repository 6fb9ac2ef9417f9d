using SkiaSharp;

namespace ContentKit.Art;

/// <summary>One body part of a character: drawn in character space around its pivot.</summary>
/// <param name="Name">Part name, also its PNG file name.</param>
/// <param name="Parent">The part it hangs from; null for the root.</param>
/// <param name="Pivot">Rotation point in character space (origin between the feet, y down).</param>
/// <param name="Bounds">What the part covers in character space.</param>
/// <param name="Hidden">An alternate picture (open mouth, closed eye) not shown by default.</param>
/// <param name="Paint">Draws the part in character space.</param>
public sealed record RigPart(string Name, string? Parent, SKPoint Pivot, SKRect Bounds, bool Hidden, Action<SKCanvas> Paint);

/// <summary>How a character stands in a comic panel: part rotations in degrees and an expression.</summary>
public sealed record CharacterPose
{
    public static readonly CharacterPose Neutral = new();

    public IReadOnlyDictionary<string, float> Rotations { get; init; } = new Dictionary<string, float>();

    public bool Talking { get; init; }

    public bool EyesClosed { get; init; }
}

/// <summary>
/// A character cut into parts for the skeletal runtime. The same parts draw the whole character
/// into comic panels, so the menu figure and the comic figure are one drawing.
/// </summary>
public sealed class CharacterRig
{
    /// <summary>Transparent margin around every part PNG, so rotated or filtered edges never clip.</summary>
    public const int PartMargin = 16;

    private CharacterRig(string name, IReadOnlyList<RigPart> parts)
    {
        Name = name;
        Parts = parts;
    }

    public string Name { get; }

    /// <summary>Parts in draw order (back to front).</summary>
    public IReadOnlyList<RigPart> Parts { get; }

    public static CharacterRig Frog() => new("frog", FrogParts.Build());

    public static CharacterRig Helper() => new("helper", OwlParts.Build());

    /// <summary>The part's own PNG: its bounds plus the margin, drawn with the pivot at <see cref="PivotInImage"/>.</summary>
    public SKBitmap RenderPart(RigPart part)
    {
        var w = (int)MathF.Ceiling(part.Bounds.Width) + (2 * PartMargin);
        var h = (int)MathF.Ceiling(part.Bounds.Height) + (2 * PartMargin);
        var bitmap = ArtDrawing.NewBitmap(w, h);
        using var canvas = new SKCanvas(bitmap);
        canvas.Translate(PartMargin - MathF.Floor(part.Bounds.Left), PartMargin - MathF.Floor(part.Bounds.Top));
        part.Paint(canvas);
        canvas.Flush();
        return bitmap;
    }

    public static SKPoint PivotInImage(RigPart part) =>
        new(part.Pivot.X - MathF.Floor(part.Bounds.Left) + PartMargin, part.Pivot.Y - MathF.Floor(part.Bounds.Top) + PartMargin);

    /// <summary>The rig description for the runtime: per part its file, size, pivot, parent and offset.</summary>
    public string PartsJson()
    {
        var byName = Parts.ToDictionary(p => p.Name);
        var doc = new RigDocument
        {
            Character = Name,
            Units = "pixels; y grows downwards; pivot is measured from the top-left of the part image; offset is the position of the pivot relative to the pivot of the parent",
            Parts = Parts.Select((p, i) =>
            {
                var parentPivot = p.Parent is null ? new SKPoint(0, 0) : byName[p.Parent].Pivot;
                var w = (int)MathF.Ceiling(p.Bounds.Width) + (2 * PartMargin);
                var h = (int)MathF.Ceiling(p.Bounds.Height) + (2 * PartMargin);
                var pivot = PivotInImage(p);
                return new RigPartDocument
                {
                    Name = p.Name,
                    File = p.Name + ".png",
                    Width = w,
                    Height = h,
                    PivotX = pivot.X,
                    PivotY = pivot.Y,
                    Parent = p.Parent,
                    OffsetX = p.Pivot.X - parentPivot.X,
                    OffsetY = p.Pivot.Y - parentPivot.Y,
                    Order = i,
                    Hidden = p.Hidden,
                };
            }).ToList(),
        };
        return doc.ToJson();
    }

    /// <summary>Draws the whole character in character space (feet at the origin) in the given pose.</summary>
    public void DrawPose(SKCanvas canvas, CharacterPose pose)
    {
        var byName = Parts.ToDictionary(p => p.Name);
        foreach (var part in Parts)
        {
            if (!IsShown(part, pose))
            {
                continue;
            }

            canvas.Save();
            foreach (var link in Chain(part, byName))
            {
                if (pose.Rotations.TryGetValue(link.Name, out var degrees) && degrees != 0)
                {
                    canvas.RotateDegrees(degrees, link.Pivot.X, link.Pivot.Y);
                }
            }

            part.Paint(canvas);
            canvas.Restore();
        }
    }

    private static bool IsShown(RigPart part, CharacterPose pose)
    {
        var isMouth = part.Name is "mouth" or "beak";
        var isOpenMouth = part.Name is "mouth_open" or "beak_open";
        var isEye = part.Name.StartsWith("eye_", StringComparison.Ordinal) && !part.Name.EndsWith("_closed", StringComparison.Ordinal);
        var isClosedEye = part.Name.EndsWith("_closed", StringComparison.Ordinal);
        if (isMouth)
        {
            return !pose.Talking;
        }

        if (isOpenMouth)
        {
            return pose.Talking;
        }

        if (isEye)
        {
            return !pose.EyesClosed;
        }

        if (isClosedEye)
        {
            return pose.EyesClosed;
        }

        return !part.Hidden;
    }

    /// <summary>The part's ancestors from the root down to the part itself.</summary>
    private static List<RigPart> Chain(RigPart part, Dictionary<string, RigPart> byName)
    {
        var chain = new List<RigPart>();
        for (RigPart? p = part; p is not null; p = p.Parent is null ? null : byName[p.Parent])
        {
            chain.Insert(0, p);
        }

        return chain;
    }
}
