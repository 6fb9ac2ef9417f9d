/*
 * Checks the sizes and positions that layout groups give their children, and the size a fitter
 * gives the group itself. The tests build a small hierarchy, run frames so that layout happens,
 * and compare the rectangles with sums worked out by hand. They then change the content, by
 * switching a child on or growing a text, and check that the layout follows. One case asks for the
 * layout directly instead of running a frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void Horizontal_group_shares_the_surplus_by_flexible_size_after_preferred_sizes()
    {
        using var f = new EngineFixture();
        var canvas = UiTestKit.MakeCanvas();
        var row = UiTestKit.MakeRect("Row", canvas.Object, 0, 0, 1000, 100);
        var group = row.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.Padding = new RectOffset(10, 10, 0, 0);
            g.Spacing = 20;
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            // With forced expansion off, A stays at its preferred 200 and the surplus goes by
            // FlexibleWidth alone.
            g.ChildForceExpandWidth = false;
        });
        var a = UiTestKit.MakeRect("A", row, 0, 0, 1, 1);
        a.AddComponent<LayoutElement>(e => e.PreferredWidth = 200);
        var b = UiTestKit.MakeRect("B", row, 0, 0, 1, 1);
        b.AddComponent<LayoutElement>(e =>
        {
            e.PreferredWidth = 100;
            e.FlexibleWidth = 1;
        });
        var hidden = UiTestKit.MakeRect("Hidden", row, 0, 0, 1, 1);
        // Inactive children must take neither width nor spacing; otherwise the sum below would
        // lose another 20 for a second gap.
        hidden.SetActive(false);
        f.Frames();

        // 1000 − 20 padding − 20 spacing − 300 preferred = 660 surplus, all to B.
        Assert.Equal(200f, a.RectTransform!.Size.X, 3);
        Assert.Equal(760f, b.RectTransform!.Size.X, 3);
        // Local position plus the rect's own X is the left edge, whatever the child's pivot. B's
        // is 10 padding + 200 for A + 20 spacing = 230.
        Assert.Equal(10f, a.RectTransform.LocalPosition.X + a.RectTransform.Rect.X, 3);
        Assert.Equal(230f, b.RectTransform.LocalPosition.X + b.RectTransform.Rect.X, 3);
        Assert.Equal(100f, b.RectTransform.Size.Y, 3);
        Assert.Equal(340f, group.PreferredWidth, 3);

        // A child switched on joins the row in the same frame's layout.
        hidden.AddComponent<LayoutElement>(e => e.PreferredWidth = 100);
        hidden.SetActive(true);
        f.Frames();
        // Now two gaps and 400 preferred: 1000 − 20 − 40 − 400 = 540 surplus, and B gets 100 +
        // 540.
        Assert.Equal(640f, b.RectTransform.Size.X, 3);
    }

    [Fact]
    public void Vertical_list_of_texts_fits_its_content_and_refits_when_a_text_grows()
    {
        using var f = new EngineFixture();
        var canvas = UiTestKit.MakeCanvas();
        var list = new SceneObject("List", canvas.Object, rect: true);
        var rt = list.RectTransform!;
        // Anchors and pivot sit at the top-left corner, so the list keeps its top edge and grows
        // downwards. As both anchors coincide, SizeDelta is the actual size, and the width stays
        // at 440.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(440, 10);
        list.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
            g.Spacing = 10;
        });
        list.AddComponent<ContentSizeFitter>(c => c.VerticalFit = FitMode.PreferredSize);
        var texts = new List<Text>();
        for (var i = 0; i < 3; i++)
        {
            texts.Add(new SceneObject($"Line{i}", list, rect: true).AddComponent<Text>(t =>
            {
                t.Content = "Короткая строка";
                t.FontSize = 40;
            }));
        }

        f.Frames(2);

        // One line of 40 each (15 characters × 22 units fit 440), plus two gaps of 10.
        Assert.Equal(3 * 40 + 20, rt.Size.Y, 3);
        Assert.All(texts, t => Assert.Equal(440f, t.RectTransform.Size.X, 3));

        texts[1].Content = "Короткая строка и ещё одна строка подлиннее";
        f.Frames(2);
        // 440 / 22 allows 20 characters a line. The first two words and "и" take 17, and "ещё"
        // would make 21, so it wraps; "ещё одна строка" takes 15, and the last word wraps again.
        Assert.Equal(3, texts[1].Lines.Count);
        Assert.Equal(5 * 40 + 20, rt.Size.Y, 3);
        // Its top edge 40 + 10 + 120 + 10 below the list's top; the anchored point is its centre.
        Assert.Equal(-(40f + 10f + 120f + 10f) - 20f, texts[2].RectTransform.AnchoredPosition.Y, 3);

        // A forced rebuild lays out at once, without a frame.
        texts[1].Content = "Одна";
        LayoutRebuilder.ForceRebuild(rt);
        Assert.Equal(3 * 40 + 20, rt.Size.Y, 3);
    }
}
