/*
 * Builds a small UI scene in a real window and checks it before and after a scripted tap. Objects
 * are placed in canvas units and drawn by the runtime's frames, and the screenshots are sampled in
 * pixels. An AutomationRunner then taps the button by its object name; the click reaches Relabel,
 * which changes the label's text, and a second screenshot must show different ink.
 */
using System.Numerics;
using Engine.Automation;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.RaylibBackend.Tests;

/// <summary>The UI toolkit drawn by the real renderer: an image, a Russian text and a button that a script taps.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests
{
    /// <summary>
    /// Receives the button's click. The label is assigned as the component is added, before the
    /// click is bound to OnPressed.
    /// </summary>
    private sealed class Relabel : Behaviour
    {
        public Text? label;

        public void OnPressed()
        {
            if (label is not null)
            {
                label.Content = "Готово";
            }
        }
    }

    [WindowFact]
    public void Image_russian_text_and_button_draw_where_placed_and_a_scripted_tap_changes_the_label()
    {
        using var window = new WindowFixture();
        // The pointer is left to the script, so the real mouse cannot disturb the tap.
        window.Host.PointerFromDevice = false;
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        // Created first, so it lies behind the other objects and gives the black text a light
        // ground.
        var paper = new SceneObject("Paper", canvas, rect: true);
        paper.RectTransform!.Stretch();
        paper.AddComponent<Image>(i => i.Color = new Color(0.95f, 0.95f, 0.9f));

        // Canvas space is y up from the bottom-left: the red image sits at the window's top-left.
        var image = Place(canvas, "Red", new Vector2(20, 180), new Vector2(100, 80));
        image.AddComponent<Image>(i => i.Color = new Color(1, 0, 0));

        var textObject = Place(canvas, "Greeting", new Vector2(140, 200), new Vector2(240, 60));
        textObject.AddComponent<Text>(t =>
        {
            t.Content = "Привет, мир";
            t.Font = window.Font;
            t.FontSize = 28;
            t.Color = Color.Black;
        });

        var buttonObject = Place(canvas, "TheButton", new Vector2(100, 30), new Vector2(200, 80));
        var background = buttonObject.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.5f, 1f));
        var labelObject = new SceneObject("Label", buttonObject, rect: true);
        labelObject.RectTransform!.Stretch();
        var label = labelObject.AddComponent<Text>(t =>
        {
            t.Content = "Нажми";
            t.Font = window.Font;
            t.FontSize = 30;
            t.Color = Color.White;
            t.Alignment = TextAlign.MiddleCenter;
            // The label covers the whole button; it must not take the pointer hit meant for the
            // button's image.
            t.RaycastTarget = false;
        });
        var relabel = buttonObject.AddComponent<Relabel>(r => r.label = label);
        var button = buttonObject.AddComponent<Button>(b => b.TargetGraphic = background);
        button.OnClick.Bind(relabel, r => r.OnPressed());

        window.Frames(5);
        var before = window.Screenshot("ui-before.png");
        // The image's middle is canvas (70, 220); with y flipped in a window 300 px high, that is
        // pixel row 80.
        var (r, g, b) = before.At(70, 80);
        Assert.True(r > 200 && g < 40 && b < 40, $"the image's middle is ({r},{g},{b})");
        Assert.True(Contrast(before, 140, 40, 380, 100) > 100, "the Russian text drew no ink");
        var buttonBefore = Contrast(before, 110, 200, 290, 260);

        using var runner = AutomationRunner.FromLines(window.Runtime, ["tap TheButton", "frames 3"]);
        // The runner advances with the runtime's frames, so the wait has to pump them. If the
        // script stops early, its failure text becomes the assertion message.
        Assert.True(window.Runtime.RunUntil(() => runner.IsFinished, 120), runner.Failure);
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal("Готово", label.Content);
        window.Frames(3);
        var after = window.Screenshot("ui-after.png");
        // The two words light different numbers of bright pixels, so a changed count shows that
        // the new text was drawn and not only stored.
        Assert.NotEqual(Ink(before, 110, 200, 290, 260), Ink(after, 110, 200, 290, 260));
        Assert.True(buttonBefore > 60, "the button label drew no ink");
    }

    private static SceneObject Place(SceneObject parent, string name, Vector2 bottomLeft, Vector2 size)
    {
        var o = new SceneObject(name, parent, rect: true);
        var rt = o.RectTransform!;
        // With both anchors and the pivot at zero, AnchoredPosition is the distance from the
        // parent's bottom-left corner to the object's, and SizeDelta is its plain size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = bottomLeft;
        rt.SizeDelta = size;
        return o;
    }

    // Screen rectangles here are pixels, y down.
    private static int Contrast(Shot shot, int x0, int y0, int x1, int y1)
    {
        // The extremes start reversed, so the first pixel sets both; an empty rectangle would give
        // -255 and fail the callers' checks.
        int min = 255, max = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var v = shot.Gray(x, y);
                min = Math.Min(min, v);
                max = Math.Max(max, v);
            }
        }

        return max - min;
    }

    private static int Ink(Shot shot, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // The high threshold counts the white label and leaves out the blue button behind
                // it.
                if (shot.Gray(x, y) > 200)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
