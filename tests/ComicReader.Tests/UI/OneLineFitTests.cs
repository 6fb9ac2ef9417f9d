using System.Numerics;
using ComicReader.Menu;
using ComicReader.Scenes;
using Engine.UI;

namespace ComicReader.Tests.UI;

/// <summary>A title in a low pill stays on one line: smaller first, then cut with an ellipsis, its whole text kept.</summary>
public sealed class OneLineFitTests : IDisposable
{
    private const string Title = "A LIGHT IN THE REEDS";

    private readonly EngineFixture f = new(new Vector2(1080, 1920));

    public void Dispose() => f.Dispose();

    /// <summary>The room in the pill as a share of the title's natural width.</summary>
    [Theory]
    [InlineData(1.2f, false, false)]
    [InlineData(0.85f, true, false)]
    [InlineData(0.4f, true, true)]
    public void A_title_keeps_to_one_line_shrinking_before_it_is_cut(float room, bool shrinks, bool cut)
    {
        var canvas = UiLayout.CreateCanvas("Canvas");
        var probe = UiLayout.Stretched(canvas, "Probe").AddComponent<Text>(t =>
        {
            t.Content = Title;
            t.FontSize = 36f;
        });
        var natural = probe.PreferredWidth;
        var pill = UiLayout.Anchored(canvas, "Pill", new Vector2(0.5f, 0.5f), new Vector2((natural * room) + 56, 110));
        var text = UiLayout.Stretched(pill, "Title").AddComponent<Text>(t =>
        {
            t.Content = Title;
            t.FontSize = 36f;
        });
        text.RectTransform.SizeDelta = new Vector2(-56, -16);
        var fit = text.Object.AddComponent<OneLineFit>();
        f.Frames(2);

        var width = text.RectTransform.Rect.Width;
        Assert.Single(text.Lines);
        Assert.True(text.PreferredWidth <= width + 0.01f, $"{text.PreferredWidth} > {width}");
        Assert.Equal(shrinks, text.FontSize < 36f);
        Assert.True(text.FontSize >= 36f * fit.minScale - 0.01f);
        Assert.Equal(cut, text.Content.EndsWith(OneLineFit.Ellipsis, StringComparison.Ordinal));
        Assert.Equal(Title, fit.FullText);

        // A new title is fitted afresh from the designed size.
        text.Content = "REEDS";
        f.Frames(1);
        Assert.Equal(36f, text.FontSize);
        Assert.Equal("REEDS", text.Content);
    }
}
