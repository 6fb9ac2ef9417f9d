using System.Numerics;
using ComicReader.Scenes;
using ComicReader.UI;
using Engine.UI;

namespace ComicReader.Tests.UI;

/// <summary>
/// A message in a box of fixed size (the loading screen's line) shows its start whole: smaller first,
/// then cut after the last line that fits with an ellipsis, never a line drawn outside the box.
/// </summary>
public sealed class BoxFitTests : IDisposable
{
    private const float Designed = 40f;

    private readonly EngineFixture f = new(new Vector2(1080, 1920));

    public void Dispose() => f.Dispose();

    private static string Refusal(int problems) =>
        $"The catalog from http://127.0.0.1:8080/catalog.json was refused. The catalog has {problems} problems:"
        + string.Concat(Enumerable.Range(1, problems).Select(n => $"\n  - Arc 1, book 1, chapter {n} (English): no manifest address."));

    public static TheoryData<string, string, bool, bool> Messages => new()
    {
        { "a short line", "Preparing the comics…", false, false },
        { "a refusal of six short lines", "The catalog has 5 problems:\n  - one\n  - two\n  - three\n  - four\n  - five", true, false },
        { "a refusal naming thousands of problems", Refusal(5000), true, true },
        { "an address of 100,000 characters", "The catalog could not be downloaded: http://127.0.0.1/" + new string('a', 100_000), true, true },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_keeps_inside_its_box_shrinking_before_it_is_cut(string what, string message, bool shrinks, bool cut)
    {
        var canvas = UiLayout.CreateCanvas("Canvas");
        var box = UiLayout.Anchored(canvas, "Status", new Vector2(0.5f, 0.2f), new Vector2(1000, 200), pivot: new Vector2(0.5f, 0.5f));
        var text = box.AddComponent<Text>(t =>
        {
            t.Content = message;
            t.FontSize = Designed;
        });
        var fit = box.AddComponent<BoxFit>();
        f.Frames(2);

        var rect = text.RectTransform.Rect;
        Assert.True(text.PreferredHeight <= rect.Height + 0.01f, $"{what}: {text.Lines.Count} lines of {text.LineHeight} in {rect.Height}");
        Assert.Equal(text.Lines, text.VisibleLines);
        Assert.Equal(shrinks, text.FontSize < Designed);
        Assert.True(text.FontSize >= (Designed * fit.minScale) - 0.01f, what);
        Assert.Equal(cut, text.Content != message);
        Assert.Equal(message, fit.FullText);
        if (!cut)
        {
            Assert.Equal(message, text.Content);
        }
        else
        {
            Assert.EndsWith(BoxFit.Ellipsis, text.Content, StringComparison.Ordinal);

            // The start of the message shows, word for word (wrapping aside), up to the cut.
            var shown = text.Content[..^BoxFit.Ellipsis.Length].Replace("\n", " ", StringComparison.Ordinal);
            Assert.True(shown.Length > 40, $"{what}: only '{shown}' shows");
            Assert.StartsWith(Squeeze(shown), Squeeze(message), StringComparison.Ordinal);
        }

        // A new message is fitted afresh from the designed size.
        text.Content = "Preparing the comics…";
        f.Frames(1);
        Assert.Equal(Designed, text.FontSize);
        Assert.Equal("Preparing the comics…", text.Content);
    }

    /// <summary>The text without its white space, so where the lines wrapped does not matter.</summary>
    private static string Squeeze(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));
}
