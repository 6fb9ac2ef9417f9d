using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What a graphic needs to draw itself: the draw list, the matrix from its local space (canvas units,
/// y up) to screen pixels (y down), the alpha inherited from canvas groups and the canvas scale.
/// </summary>
public sealed class UiDrawContext
{
    internal UiDrawContext()
    {
    }

    public DrawList DrawList { get; internal set; } = null!;

    /// <summary>Local space of the graphic being drawn to screen pixels.</summary>
    public Matrix3x2 LocalToScreen { get; internal set; }

    /// <summary>Product of the alphas of the canvas groups above.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Canvas units to pixels of the canvas being drawn.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    /// <summary>Pixels per local unit along y (the scale a font size is drawn at).</summary>
    public float PixelScaleY => new Vector2(LocalToScreen.M21, LocalToScreen.M22).Length();

    public float PixelScaleX => new Vector2(LocalToScreen.M11, LocalToScreen.M12).Length();

    /// <summary>The colour multiplied by the inherited alpha.</summary>
    public Color Final(Color c) => c with { A = c.A * Alpha };

    /// <summary>The screen-aligned bounds (top-left origin) of a local rectangle.</summary>
    public Rect ScreenBounds(Rect local)
    {
        var a = ToScreen(new Vector2(local.X, local.Y));
        var b = ToScreen(new Vector2(local.XMax, local.YMax));
        var c = ToScreen(new Vector2(local.X, local.YMax));
        var d = ToScreen(new Vector2(local.XMax, local.Y));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Adds a quad covering a local rectangle; UV (u0, v0) goes to its top-left corner.</summary>
    public void AddQuad(Texture2D? texture, Rect local, Vector2 uvMin, Vector2 uvMax, Color color, Material? material)
    {
        var tl = ToScreen(new Vector2(local.X, local.YMax));
        var tr = ToScreen(new Vector2(local.XMax, local.YMax));
        var br = ToScreen(new Vector2(local.XMax, local.Y));
        var bl = ToScreen(new Vector2(local.X, local.Y));
        DrawList.AddQuad(texture, tl, tr, br, bl, uvMin, uvMax, color, material);
    }
}
