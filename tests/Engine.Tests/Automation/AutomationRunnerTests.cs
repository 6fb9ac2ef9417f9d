/*
 * Drives the automation runner against a small UI and checks what its scripts do to the app. Scene
 * builds two books with a button each, records clicks by book number, and its Run feeds script
 * lines to a runner, steps the runtime until the script finishes and returns the printed lines.
 * The tests then compare exit code, failure text, clicks and quit requests. Scripts from a missing
 * file and from a text reader are covered too, and KeyProbe records the keys and touches that
 * reach a behaviour.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Automation;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Automation;

public class AutomationRunnerTests
{
    private sealed class Scene : IDisposable
    {
        public Scene()
        {
            // The fixture comes first: the canvas and objects below are created without being
            // handed a runtime.
            F = new EngineFixture(new Vector2(540, 960));
            Canvas = UiTestKit.MakeCanvas();
            for (var i = 1; i <= 2; i++)
            {
                var book = UiTestKit.MakeRect($"Book_{i}", Canvas.Object, 100, i * 500, 400, 400);
                var load = UiTestKit.MakeImage("LoadButton", book, 0, 0, 200, 100).Object.AddComponent<Button>();
                // A copy per pass is needed, because lambdas share the loop variable, which is 3
                // by the time a button is clicked.
                var n = i;
                load.OnClick.AddListener(() => Clicked.Add(n));
                // With raycasts off, the label is an object that exists and is active but cannot
                // be tapped.
                UiTestKit.MakeImage("Label", book, 0, 200, 200, 100).RaycastTarget = false;
            }

            F.Frames();
        }

        public EngineFixture F { get; }

        public Canvas Canvas { get; }

        public List<int> Clicked { get; } = [];

        /// <summary>
        /// Output is replaced before any frame runs, so that every printed line is caught. The 2000
        /// limit keeps a script that never finishes from hanging the test. Blank entries are
        /// dropped, so each list item is one printed line.
        /// </summary>
        public (AutomationRunner Runner, List<string> Output) Run(params string[] lines)
        {
            var runner = AutomationRunner.FromLines(F.Runtime, lines);
            var output = new StringWriter();
            runner.Output = output;
            F.Runtime.RunUntil(() => runner.IsFinished, 2000);
            return (runner, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList());
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Script_taps_a_button_through_the_event_path_and_prints_the_state()
    {
        using var s = new Scene();
        AutomationRunner.AddStateProvider(() => new Dictionary<string, object?> { ["clicks"] = s.Clicked.Count });

        // The comment line must neither fail nor print, since exactly one output line is expected
        // below. The state is taken after the tap, so it reports one click.
        var (runner, output) = s.Run("# open the second book", "tap Book_2/LoadButton", "state", "frames 2", "quit");

        Assert.Equal(0, runner.ExitCode);
        Assert.Equal([2], s.Clicked);
        Assert.True(s.F.Runtime.QuitRequested);
        var state = JsonDocument.Parse(Assert.Single(output)).RootElement;
        Assert.Equal(1, state.GetProperty("clicks").GetInt32());
        Assert.Equal("Untitled", state.GetProperty("scene").GetString());
        Assert.True(state.GetProperty("frame").GetInt32() > 1);
        Assert.True(state.GetProperty("time").GetDouble() > 0);
    }

    [Fact]
    public void Plain_names_take_the_first_match_in_hierarchy_order_and_skip_objects_without_pointer_events()
    {
        using var s = new Scene();
        // The label is in the scene, yet the lookup gives null because it takes no pointer events.
        Assert.Null(AutomationTargets.Find(s.F.Runtime, "Label"));
        s.Run("tap LoadButton");
        Assert.Equal([1], s.Clicked);

        // With the first book inactive, its button no longer matches and the same plain name
        // resolves to the one in Book_2.
        s.Canvas.Object.Find("Book_1")!.SetActive(false);
        s.Run("tap LoadButton");
        Assert.Equal([1, 2], s.Clicked);
    }

    [Theory]
    [InlineData("fly away", "unknown command 'fly'")]
    [InlineData("tap Book_3/LoadButton", "no active object 'Book_3/LoadButton'")]
    [InlineData("wait soon", "expected wait SECONDS")]
    [InlineData("key Hyperspace", "expected key NAME")]
    public void Unknown_commands_and_missing_objects_stop_with_exit_code_2(string line, string message)
    {
        using var s = new Scene();
        using var log = Log.Capture();
        // The bad command is the second line, which the failure text must report. The tap after it
        // must not run, so the click list stays empty, and the failure requests the quit without a
        // quit command.
        var (runner, _) = s.Run("frames 1", line, "tap LoadButton");

        Assert.Equal(AutomationRunner.FailureExitCode, runner.ExitCode);
        Assert.Contains(message, runner.Failure);
        Assert.Contains("line 2", runner.Failure);
        Assert.True(log.Contains("automation: "));
        Assert.True(s.F.Runtime.QuitRequested);
        Assert.Empty(s.Clicked);
    }

    [Fact]
    public void A_script_file_that_cannot_be_read_fails_instead_of_crashing()
    {
        using var s = new Scene();
        // Creating the runner must not throw; the unreadable file shows up as its exit code and
        // failure text.
        using var runner = AutomationRunner.FromFile(s.F.Runtime, Path.Combine(TestRun.NewFolderPath(), "missing.txt"));
        s.F.Frames();
        Assert.Equal(AutomationRunner.FailureExitCode, runner.ExitCode);
        Assert.Contains("cannot read the script", runner.Failure);
        Assert.True(s.F.Runtime.QuitRequested);
    }

    [Fact]
    public void Lines_arriving_on_a_reader_run_in_order_and_the_end_of_input_ends_the_script()
    {
        using var s = new Scene();
        using var runner = AutomationRunner.FromReader(s.F.Runtime, new StringReader("tap Book_1/LoadButton\ntap Book_2/LoadButton\n"));
        // The script has no quit command, so this setting is what turns the end of input into a
        // quit request.
        runner.QuitWhenDone = true;
        // The lines come from a background reader: step frames until it has handed them over.
        Assert.True(s.F.Until(() => runner.IsFinished, 6000));
        Assert.Equal([1, 2], s.Clicked);
        Assert.Equal(0, runner.ExitCode);
        Assert.True(s.F.Runtime.QuitRequested);
    }

    [Fact]
    public void Keys_waits_drags_and_the_log_reach_the_app()
    {
        using var s = new Scene();
        var keys = new List<Key>();
        var view = UiTestKit.MakeImage("View", s.Canvas.Object, 0, 0, 1080, 400).Object;
        // Unrestricted movement without inertia leaves the content exactly where the drag puts it,
        // with no clamping, spring-back or glide to blur the expected offset.
        var scroll = view.AddComponent<ScrollRect>(r =>
        {
            r.Vertical = false;
            r.MovementType = MovementType.Unrestricted;
            r.Inertia = false;
        });
        scroll.Content = UiTestKit.MakeRect("Strip", view, 0, 0, 3000, 400).RectTransform;
        // The probe is given the test's own list while it is being configured, before its first
        // update, so no key press lands in the default one.
        view.AddComponent<KeyProbe>(p => p.Keys = keys);
        // Lets the new behaviours start before the clock is read and the script begins.
        s.F.Frames();
        var start = s.F.Runtime.Time.RealtimeSinceStartup;

        // The wait and the drag take 0.5 + 0.2 seconds, hence the 0.7 below. The drag goes from x
        // 900 to 600, which moves the content by -300. There is no quit line, so the script
        // finishes without a quit request.
        var (runner, output) = s.Run("key escape", "wait 0.5", "drag 900 200 600 200 0.2", "log", "pinch 1.5", "screenshot shot.png", "log");

        Assert.Equal(0, runner.ExitCode);
        Assert.False(s.F.Runtime.QuitRequested);
        Assert.Equal([Key.Escape], keys);
        var probe = view.GetComponent<KeyProbe>()!;
        // Exactly one update may see two touches, 300 apart; a pinch held for a second frame would
        // add another entry.
        Assert.Equal([300f], probe.PinchSpreads.Select(d => MathF.Round(d, 2)));
        Assert.True(s.F.Runtime.Time.RealtimeSinceStartup - start >= 0.7);
        Assert.Equal(-300f, scroll.Content!.AnchoredPosition.X, 1);
        Assert.Equal(2, output.Count);
        // Each log command prints one JSON object. The screenshot comes after the first, so its
        // message is looked for in the second.
        var second = JsonDocument.Parse(output[1]).RootElement.GetProperty("log").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Contains("automation: screenshot shot.png not written (no window)", second);
        Assert.False(File.Exists("shot.png"));
    }

    private sealed class KeyProbe : Behaviour
    {
        public List<Key> Keys = [];

        public List<float> PinchSpreads { get; } = [];

        /// <summary>
        /// Runs once per frame, so a press is recorded once for each frame that reports it, and a
        /// spread only while exactly two touches are down.
        /// </summary>
        protected override void Update()
        {
            var input = Runtime.Current.Input;
            Keys.AddRange(input.KeysPressedThisFrame);
            if (input.TouchCount == 2)
            {
                PinchSpreads.Add(Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position));
            }
        }
    }
}
