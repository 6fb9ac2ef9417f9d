namespace Engine.Rendering;

/// <summary>
/// Tells whether a frame's draw list would put different pixels on screen than the last one did: a
/// command added, removed or changed, a texture that arrived on (or left) the device, a material whose
/// floats changed, or a new screen size. The host skips drawing a frame that is the same, so a still
/// screen costs no fill.
/// </summary>
public sealed class FrameChangeDetector
{
    private Entry[] previous = [];
    private int previousCount = -1;
    private System.Numerics.Vector2 previousSize;
    private Color previousClear;

    /// <summary>Positions closer than this (screen pixels) to the drawn ones count as the same.</summary>
    public const float PositionTolerance = 1f / 64f;

    /// <summary>
    /// Compares the list with the last one drawn; true when anything differs, and then it becomes the
    /// one drawn. Positions within <see cref="PositionTolerance"/> count as equal, so layout rounding
    /// that wobbles in the last bit does not redraw a still screen.
    /// </summary>
    public bool Update(DrawList list, System.Numerics.Vector2 screenSize)
    {
        ArgumentNullException.ThrowIfNull(list);
        var commands = list.Commands;
        var changed = previousCount != commands.Length || screenSize != previousSize || list.ClearColor != previousClear;
        if (previous.Length < commands.Length)
        {
            Array.Resize(ref previous, Math.Max(commands.Length, previous.Length * 2));
            changed = true;
        }

        for (var i = 0; i < commands.Length && !changed; i++)
        {
            ref readonly var c = ref commands[i];
            ref readonly var e = ref previous[i];
            changed = !Same(in c, in e.Command, c.Texture?.BackendHandle, e.Handle, c.Texture?.IsReleased ?? false, e.Released, MaterialStamp(c.Material), e.MaterialStamp);
        }

        if (!changed)
        {
            // What is on screen stays the reference, so a drift too small to see in one frame adds up until it shows.
            return false;
        }

        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            ref var e = ref previous[i];
            e.Command = c;
            e.Handle = c.Texture?.BackendHandle;
            e.Released = c.Texture?.IsReleased ?? false;
            e.MaterialStamp = MaterialStamp(c.Material);
        }

        // Drop references the shorter list no longer uses, so released textures can be collected.
        for (var i = commands.Length; i < Math.Max(previousCount, 0) && i < previous.Length; i++)
        {
            previous[i] = default;
        }

        previousCount = commands.Length;
        previousSize = screenSize;
        previousClear = list.ClearColor;
        return changed;
    }

    /// <summary>Forgets the last frame, so the next one counts as changed (after the window lost its contents, say).</summary>
    public void Reset() => previousCount = -1;

    private static bool Same(in DrawCommand a, in DrawCommand b, object? aHandle, object? bHandle, bool aReleased, bool bReleased, int aStamp, int bStamp) =>
        a.Kind == b.Kind
        && ReferenceEquals(a.Texture, b.Texture)
        && ReferenceEquals(aHandle, bHandle)
        && aReleased == bReleased
        && Near(a.TopLeft, b.TopLeft, PositionTolerance)
        && Near(a.TopRight, b.TopRight, PositionTolerance)
        && Near(a.BottomRight, b.BottomRight, PositionTolerance)
        && Near(a.BottomLeft, b.BottomLeft, PositionTolerance)
        && Near(a.UvMin, b.UvMin, UvTolerance)
        && Near(a.UvMax, b.UvMax, UvTolerance)
        && a.Color == b.Color
        && ReferenceEquals(a.Material, b.Material)
        && aStamp == bStamp
        && ReferenceEquals(a.Font, b.Font)
        && a.FontSize == b.FontSize
        && a.LineHeight == b.LineHeight
        && a.Align == b.Align
        && Near(a.Box.Min, b.Box.Min, PositionTolerance)
        && Near(a.Box.Size, b.Box.Size, PositionTolerance)
        && SameLines(a.Lines, b.Lines);

    // A hundredth of a texel of a large page.
    private const float UvTolerance = 1f / 262144f;

    private static bool Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b, float tolerance) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;

    // Text makes a new array whenever its lines change, so the same array means the same lines.
    private static bool SameLines(string[]? a, string[]? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a is null || b is null)
        {
            return a is null && b is null;
        }

        if (a.Length != b.Length)
        {
            return false;
        }

        for (var i = 0; i < a.Length; i++)
        {
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    private static int MaterialStamp(Material? material)
    {
        if (material is null || material.Floats.Count == 0)
        {
            return 0;
        }

        var hash = default(HashCode);
        foreach (var (key, value) in material.Floats)
        {
            hash.Add(key);
            hash.Add(value);
        }

        return hash.ToHashCode();
    }

    private struct Entry
    {
        public DrawCommand Command;
        public object? Handle;
        public bool Released;
        public int MaterialStamp;
    }
}
