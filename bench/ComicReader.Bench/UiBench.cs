using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace ComicReader.Bench;

/// <summary>
/// CPU time of one headless frame (input poll, pointer events, layout, draw list) for a canvas of 500
/// elements: a scrolling list of 100 rows, each a button image with an icon, a title, a subtitle and a
/// badge (five elements a row), laid out by a vertical group. "AfterResize" flips the window between
/// portrait and landscape every frame, so each frame refits the canvas and relays every row.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private const int Rows = 100;

    private HeadlessHost host = null!;
    private Runtime runtime = null!;
    private bool landscape;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetConsoleEnabled(false);
        host = new HeadlessHost(new Vector2(540, 960));
        runtime = new Runtime(host);

        var canvasObject = new SceneObject("Canvas", rect: true);
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();
        var view = new SceneObject("List", canvasObject, rect: true);
        view.RectTransform!.Stretch();
        view.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.1f, 0.1f));
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>(s => s.Horizontal = false);

        var content = new SceneObject("Content", view, rect: true);
        var crt = content.RectTransform!;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Spacing = 12;
            g.Padding = new RectOffset(24, 24, 24, 24);
            g.ChildControlWidth = true;
            g.ChildControlHeight = true;
            g.ChildForceExpandHeight = false;
        });
        content.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        scroll.Content = crt;

        for (var i = 0; i < Rows; i++)
        {
            var row = new SceneObject($"Row_{i}", content, rect: true);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            row.AddComponent<LayoutElement>(e => e.PreferredHeight = 160);
            Child(row, "Icon", new Vector2(0, 0), new Vector2(0, 1), new Vector2(20, 0), new Vector2(120, -20)).AddComponent<Image>();
            Child(row, "Title", new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(160, 0), new Vector2(-200, 0))
                .AddComponent<Text>(t => t.Content = $"Глава {i + 1}: долгая дорога домой");
            Child(row, "Subtitle", new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(160, 0), new Vector2(-200, 0))
                .AddComponent<Text>(t =>
                {
                    t.Content = "Chapter subtitle in a smaller face";
                    t.FontSize = 28;
                });
            Child(row, "Badge", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, -20), new Vector2(-20, 20))
                .AddComponent<Image>(b => b.Color = new Color(1, 0.3f, 0.2f));
        }

        runtime.RunFrames(3);
        if (host.LastFrame.Length == 0)
        {
            throw new InvalidOperationException("The benchmark canvas drew nothing.");
        }
    }

    /// <summary>A frame with a finger dragging the list, so raycasts, drags and scrolling all run.</summary>
    [Benchmark(Baseline = true)]
    public int Frame()
    {
        var raw = runtime.RawInput;
        var phase = frame++ % 40;
        raw.LeftButtonHeld = phase < 30;
        raw.PointerPosition = new Vector2(270, 700 - phase * 10);
        runtime.RunFrame();
        return runtime.DrawList.Count;
    }

    /// <summary>A frame right after the window turned, so the canvas and every layout are rebuilt.</summary>
    [Benchmark]
    public int FrameAfterResize()
    {
        landscape = !landscape;
        host.Resize(landscape ? new Vector2(960, 540) : new Vector2(540, 960), runtime.RawInput);
        runtime.RunFrame();
        return runtime.DrawList.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        host.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = new SceneObject(name, parent, rect: true);
        var rt = o.RectTransform!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0, 0);
        rt.SizeDelta = offsetMax - offsetMin;
        rt.AnchoredPosition = offsetMin;
        return o;
    }
}
