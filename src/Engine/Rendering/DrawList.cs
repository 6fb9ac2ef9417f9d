using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum DrawCommandKind
{
    /// <summary>A textured (or plain, when the texture is null) quad given by four screen corners.</summary>
    Quad,

    /// <summary>A run of text laid out by the backend inside a box.</summary>
    Text,

    /// <summary>Restricts drawing to a screen rectangle (intersected with the current one).</summary>
    PushClip,

    PopClip,
}

public enum TextAlign
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// One draw command. Coordinates are screen pixels, origin top-left, y down. Corners run
/// top-left, top-right, bottom-right, bottom-left; UV likewise as (u0, v0)-(u1, v1) of the texture.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture2D? Texture;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;
    public Vector2 BottomLeft;
    public Vector2 UvMin;
    public Vector2 UvMax;
    public Color Color;
    public Material? Material;

    /// <summary>For text: the lines to draw (already wrapped), the font, its pixel size and line height.</summary>
    public string[]? Lines;
    public Font? Font;
    public float FontSize;
    public float LineHeight;
    public TextAlign Align;

    /// <summary>For clips and text boxes: the screen rectangle (x, y top-left, width, height).</summary>
    public Rect Box;
}

/// <summary>The frame's draw commands in painter's order. Reused between frames to avoid garbage.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];

    public int Count { get; private set; }

    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>False when the list would draw exactly what the previous frame drew, so the host may keep that picture.</summary>
    public bool ChangedSincePrevious { get; set; } = true;

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = command;
    }

    public void AddQuad(Texture2D? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Vector2 uvMin, Vector2 uvMax, Color color, Material? material = null) =>
        Add(new DrawCommand
        {
            Kind = DrawCommandKind.Quad,
            Texture = texture,
            TopLeft = tl,
            TopRight = tr,
            BottomRight = br,
            BottomLeft = bl,
            UvMin = uvMin,
            UvMax = uvMax,
            Color = color,
            Material = material,
        });

    public void AddRect(Rect screenRect, Color color) =>
        AddQuad(null, screenRect.Min, new Vector2(screenRect.XMax, screenRect.Y), screenRect.Max, new Vector2(screenRect.X, screenRect.YMax), Vector2.Zero, Vector2.One, color);

    public void PushClip(Rect screenRect) => Add(new DrawCommand { Kind = DrawCommandKind.PushClip, Box = screenRect });

    public void PopClip() => Add(new DrawCommand { Kind = DrawCommandKind.PopClip });
}
