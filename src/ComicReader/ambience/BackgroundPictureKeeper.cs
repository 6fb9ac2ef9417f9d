using ComicReader.Scenes;
using Engine.Core;
using Engine.UI;

namespace ComicReader.Ambience;

/// <summary>
/// Keeps the background's pictures at the size the window shows them and decodes a time of day's
/// pictures only when it is shown or about to be: the next one's a few minutes before the clock
/// reaches it. Pictures of a time of day that is over are freed. Behind the reader they are held at a
/// quarter of the art's size.
/// </summary>
public sealed class BackgroundPictureKeeper : Behaviour
{
    /// <summary>
    /// Art pixels per held pixel behind the reader, where the background shows only blurred: the blur
    /// would shrink the picture this much anyway, so the full-size pixels are let go while reading. They
    /// come back as soon as the reader closes, behind the library's blur, so the sharp menu finds them.
    /// </summary>
    public const int BlurredReduction = 4;

    /// <summary>How long before a change of the time of day its pictures are decoded.</summary>
    public static readonly TimeSpan LeadTime = TimeSpan.FromMinutes(5);

    [NonConfigured]
    public Dictionary<BackgroungMode, DeferredPicture[]> pictures = [];

    /// <summary>The art's own size in canvas units (the layer stack's size at scale 1).</summary>
    public float artWidth = 1440f;

    private Canvas? canvas;
    private BackgroundSystem? system;

    /// <summary>Art pixels per held pixel along each side, for the window as it is.</summary>
    public int Reduction { get; private set; } = 1;

    /// <summary>Whether every picture of the time of day on screen is on the device.</summary>
    public bool CurrentPicturesReady =>
        system is not null && system.BackgroundMode != BackgroungMode.None
        && (!pictures.TryGetValue(system.BackgroundMode, out var list) || list.All(p => p.Texture is { IsUploaded: true }));

    protected override void Awake()
    {
        canvas = Object.GetComponentInParent<Canvas>();
        system = Object.GetComponentInParent<BackgroundSystem>();
    }

    protected override void LateUpdate()
    {
        Reduction = ReductionFor(PixelWidth(), artWidth);
        var reading = system is { BehindReader: true, MaterialType: BackgroundMaterialType.Blurred };
        var wanted = reading ? Math.Max(Reduction, BlurredReduction) : Reduction;
        var now = Time.LocalNow;
        var current = BackgroundSystem.ModeForHour(now.Hour);
        var next = BackgroundSystem.ModeForHour((now + LeadTime).Hour);
        foreach (var (mode, list) in pictures)
        {
            var needed = mode == current || mode == next || mode == system?.BackgroundMode;
            foreach (var p in list)
            {
                p.Want(wanted, exact: reading);
                if (needed)
                {
                    p.Request();
                }
                else
                {
                    p.Release();
                }
            }
        }
    }

    /// <summary>The largest power of two (up to 4) by which the art can shrink and still cover <paramref name="shownPixels"/>.</summary>
    public static int ReductionFor(float shownPixels, float artPixels)
    {
        if (!(shownPixels > 0) || !(artPixels > 0))
        {
            return 1;
        }

        var reduction = 1;
        while (reduction < 4 && artPixels / (reduction * 2) >= shownPixels)
        {
            reduction *= 2;
        }

        return reduction;
    }

    private float PixelWidth()
    {
        var rt = Object.RectTransform;
        return rt is null || canvas is null ? 0 : rt.Rect.Width * canvas.ScaleFactor;
    }
}
