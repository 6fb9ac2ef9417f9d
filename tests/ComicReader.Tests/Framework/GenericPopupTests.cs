/*
 * Exercises the popup queue end to end: a test builds a FrameworkFixture, asks for popups through
 * app.Ui.Open, advances the engine and then reads app.Shown, CurrentPopup and the canvas's
 * ActiveSelf. Open only queues a request and raises OnPopupOpen, so assertions about what is on
 * screen come after frames have run, mostly through Settle. The names collected by RecordStates
 * tell a fade of the whole canvas ("Show", "Hide") from a swap of panels under a standing fade
 * ("HidePanel", "ShowPanel").
 */
using ComicReader.Menu;
using Engine.Animation;
using Engine.Diagnostics;

namespace ComicReader.Tests.Framework;

public sealed class GenericPopupTests
{
    /// <summary>The animation states the popups canvas entered, idle left out.</summary>
    private static List<string> RecordStates(FrameworkFixture app)
    {
        var states = new List<string>();
        app.Popups.animator!.StateEntered += s =>
        {
            // Idle is dropped so that the expected lists hold just the transitions, however often
            // the canvas comes to rest between them.
            if (s != PopupsAnimation.Idle)
            {
                states.Add(s);
            }
        };
        return states;
    }

    [Fact]
    public void Two_opens_in_one_frame_show_the_first_then_swap_panels_for_the_second()
    {
        using var app = new FrameworkFixture();
        using var cap = Log.Capture();
        var states = RecordStates(app);
        var raised = new List<PopupId>();
        app.Ui.OnPopupOpen.Listen(id => raised.Add(id));

        // No frame runs between the two calls, so both requests are waiting before either one is
        // served.
        app.Ui.Open(PopupId.Ok, "first", PopupId.NoPopUp);
        app.Ui.Open(PopupId.YesNo, null, PopupId.NoPopUp);
        // The event belongs to the request, not to the showing: both ids have been raised although
        // nothing has been displayed yet.
        Assert.Equal([PopupId.Ok, PopupId.YesNo], raised);

        // The first request is served on its own: it shows with the fade before the second starts.
        app.Engine.Until(() => app.Ui.CurrentPopup == PopupId.Ok);
        // Until stops as soon as Ok becomes current, which catches the moment before the second
        // request starts its swap. After a full Settle this intermediate state could no longer be
        // seen.
        Assert.Equal(["Show"], states);
        Assert.IsType<OkPopup>(Assert.Single(app.Shown));

        app.Settle();
        // The second popup replaces the first without "Hide" or a second "Show", so the fade stays
        // up during the swap.
        Assert.Equal(["Show", "HidePanel", "ShowPanel"], states);
        Assert.IsType<YesNoPopup>(Assert.Single(app.Shown));
        Assert.Equal(PopupId.YesNo, app.Ui.CurrentPopup);
        Assert.True(app.Popups.Object.ActiveSelf);

        var lines = cap.Lines.Where(l => !l.Contains("routine started", StringComparison.Ordinal)).ToList();
        string[] expected =
        [
            "Open Ok popup was called.",
            "Open YesNo popup was called.",
            "No existing popup found. Opening.",
            "New popUp registered.",
            "Closing old popup.",
            "New popUp registered.",
        ];
        // Keeps only lines that equal an expected one, so unrelated log output cannot break the
        // test, while order and repeats still count: "New popUp registered." must occur twice,
        // once per popup.
        Assert.Equal(expected, lines.Where(l => expected.Contains(l)));
    }

    [Fact]
    public void NoPopUp_is_refused_with_its_error_and_raises_nothing()
    {
        using var app = new FrameworkFixture();
        using var cap = Log.Capture();
        var raised = 0;
        app.Ui.OnPopupOpen.Listen(_ => raised++);

        app.Ui.Open(PopupId.NoPopUp, null, PopupId.NoPopUp);

        Assert.True(cap.Contains("NoPopUp was called."));
        // Read before any frame runs, so zero means the request was refused at the call and not
        // that it was queued and already served.
        Assert.Equal(0, app.Ui.QueuedCount);
        Assert.Equal(0, raised);
        // Gives the queue time to act, so a request that had slipped through would show up in the
        // two checks below.
        app.Settle();
        Assert.Null(app.Ui.CurrentPopup);
        Assert.False(app.Popups.Object.ActiveSelf);
    }

    [Fact]
    public void Closing_a_popup_with_a_follow_up_opens_the_follow_up_in_its_place()
    {
        using var app = new FrameworkFixture();
        var states = RecordStates(app);
        // The third argument is the follow-up to open when this popup closes; the other tests pass
        // NoPopUp there to have none.
        app.Ui.Open(PopupId.Ok, "Saved.", PopupId.YesNo);
        app.Settle();
        var ok = Assert.IsType<OkPopup>(Assert.Single(app.Shown));
        Assert.Equal("Saved.", ok.infoText!.Content);
        // Checked before the click, because the click consumes the popup: it is replaced by the
        // follow-up.
        Assert.True(ok.HasCallback);

        ok.ButtonClick();
        app.Settle();

        Assert.IsType<YesNoPopup>(Assert.Single(app.Shown));
        Assert.Equal(PopupId.YesNo, app.Ui.CurrentPopup);
        // Had the close and the follow-up been two separate steps, "Hide" and another "Show" would
        // appear here. The panel swap proves that the follow-up takes over under the same fade.
        Assert.Equal(["Show", "HidePanel", "ShowPanel"], states);
    }

    [Fact]
    public void Hide_with_nothing_shown_ends_at_once_and_still_switches_the_canvas_off()
    {
        using var app = new FrameworkFixture();
        var states = RecordStates(app);
        // Switched on by hand, with no popup open, so that the inactive canvas found below is the
        // result of Hide and not just its starting state.
        app.Popups.Object.SetActive(true);

        app.Ui.Hide();
        app.Frames(3);

        Assert.False(app.Popups.Object.ActiveSelf);
        Assert.Null(app.Ui.CurrentPopup);
        // With no popup to take away, the canvas is switched off without playing the hide
        // animation.
        Assert.Empty(states);
    }

    [Fact]
    public void A_popup_without_a_template_logs_the_attempt_and_still_plays_the_animation()
    {
        using var app = new FrameworkFixture();
        using var cap = Log.Capture();
        var states = RecordStates(app);
        // A number cast to the enum stands for an identifier with no template behind it, which
        // leads Open past the refusal of NoPopUp and into the failing instantiation.
        var unnamed = (PopupId)30;

        app.Ui.Open(unnamed, null, PopupId.NoPopUp);
        app.Settle();

        // Only the start of the line is compared, since the path that follows depends on the
        // identifier.
        Assert.Contains(cap.Lines, l => l.StartsWith("Attempt to Instantiate popup with path ", StringComparison.Ordinal));
        Assert.Equal(["Show"], states);
        Assert.Empty(app.Shown);
        // The identifier is registered as current even though no object was created. Queue code
        // must therefore not take a non-null CurrentPopup as proof that app.Shown has an entry.
        Assert.Equal(unnamed, app.Ui.CurrentPopup);

        // The next request finds that popup "on screen" and swaps panels.
        app.Ui.Open(PopupId.Ok, null, PopupId.NoPopUp);
        app.Settle();
        // Compare with a swap between two real popups, which gives "HidePanel" and then
        // "ShowPanel": here there is no shown panel to hide, so only the second step is played.
        Assert.Equal(["Show", "ShowPanel"], states);
        Assert.IsType<OkPopup>(Assert.Single(app.Shown));
    }

    [Fact]
    public void YesNo_without_data_ignores_yes_and_closes_on_no()
    {
        using var app = new FrameworkFixture();
        app.Ui.Open(PopupId.YesNo, null, PopupId.NoPopUp);
        app.Settle();
        var popup = Assert.IsType<YesNoPopup>(Assert.Single(app.Shown));

        popup.ButtonYesClick();
        Assert.Equal(0, app.Ui.QueuedCount);
        app.Settle();
        // Comparing the instance, not just its type, rules out that the popup was closed and
        // opened again.
        Assert.Same(popup, Assert.Single(app.Shown));

        popup.ButtonNoClick();
        app.Settle();
        Assert.Empty(app.Shown);
        Assert.Null(app.Ui.CurrentPopup);
        Assert.False(app.Popups.Object.ActiveSelf);
    }

    [Fact]
    public void YesNo_with_data_shows_its_text_and_runs_its_actions_without_closing()
    {
        using var app = new FrameworkFixture();
        var confirmed = 0;
        var cancelled = 0;
        var data = new YesNoPopup.YesNoPopupData { text = "Quit the level?", confirmAction = () => confirmed++, cancelAction = () => cancelled++ };
        app.Ui.Open(PopupId.YesNo, data, PopupId.NoPopUp);
        app.Settle();
        var popup = Assert.IsType<YesNoPopup>(Assert.Single(app.Shown));
        Assert.Equal("Quit the level?", popup.infoText!.Content);

        // Both buttons are pressed on the same instance with no frame between them. When data is
        // given, "no" runs cancelAction in place of the closing seen without data, so closing is
        // left to the actions.
        popup.ButtonYesClick();
        popup.ButtonNoClick();
        app.Settle();

        // Exact counts catch an action that runs twice as well as one that does not run.
        Assert.Equal((1, 1), (confirmed, cancelled));
        Assert.Same(popup, Assert.Single(app.Shown));
    }

    [Fact]
    public void A_click_on_the_fade_closes_a_popup_that_allows_it_and_its_buttons_work_by_pointer()
    {
        using var app = new FrameworkFixture();
        app.Ui.Open(PopupId.Ok, null, PopupId.NoPopUp);
        app.Settle();
        // Recording starts once the popup is up, so its "Show" is not in the list and the later
        // comparison can expect "Hide" alone.
        var states = RecordStates(app);

        // A tap on the panel itself is not a tap on the fade.
        app.Tap(FrameworkFixture.ScreenCentre(app.Popups.defaultDecor!.Object));
        app.Settle();
        Assert.Single(app.Shown);

        // A point near the screen corner lies outside the panel, so the tap lands on the fade.
        app.Tap(new System.Numerics.Vector2(8, 8));
        app.Settle();
        Assert.Empty(app.Shown);
        Assert.Equal(["Hide"], states);

        app.Ui.Open(PopupId.Ok, null, PopupId.NoPopUp);
        app.Settle();
        // Goes through the pointer and hit testing instead of calling ButtonClick, so it also
        // fails if something covers the button.
        app.Tap(FrameworkFixture.ScreenCentre(app.Shown[0].Object.FindDeep("OkButton")!));
        app.Settle();
        Assert.Empty(app.Shown);
        Assert.False(app.Popups.Object.ActiveSelf);
    }

    [Fact]
    public void CloseAll_destroys_popups_at_once_and_a_restarted_processor_serves_queued_requests()
    {
        using var app = new FrameworkFixture();
        app.Ui.Open(PopupId.Ok, null, PopupId.NoPopUp);
        app.Settle();

        // No frame runs before CloseAll, so this request is still in the queue when the popups are
        // destroyed.
        app.Ui.Open(PopupId.YesNo, null, PopupId.NoPopUp);
        app.Ui.CloseAll();
        Assert.Null(app.Ui.CurrentPopup);
        Assert.False(app.Popups.Object.ActiveSelf);
        // CloseAll removes what is shown but leaves waiting requests alone; the one for YesNo is
        // served once the processor has been started again.
        Assert.Equal(1, app.Ui.QueuedCount);

        app.Ui.StartQueueProcessor();
        app.Settle();
        Assert.IsType<YesNoPopup>(Assert.Single(app.Shown));
        Assert.True(app.Popups.Object.ActiveSelf);
    }

    [Fact]
    public void Pause_popup_shows_the_settings_and_writes_them_back()
    {
        using var app = new FrameworkFixture();
        // Set before opening, since the popup takes its toggles from the settings. With music off
        // and sound on, the checks below would notice if the two toggles were mixed up.
        app.Settings.MusicEnabled = false;
        app.Ui.Open(PopupId.GameMenu, new PausePopup.PausePopupData { isOpenedFromActionPhase = true }, PopupId.NoPopUp);
        app.Settle();
        var pause = Assert.IsType<PausePopup>(Assert.Single(app.Shown));

        Assert.True(pause.data!.isOpenedFromActionPhase);
        Assert.False(pause.musicToggle!.IsOn);
        Assert.True(pause.soundToggle!.IsOn);
        Assert.StartsWith("v. ", pause.VersionText!.Content, StringComparison.Ordinal);
        // This popup is shown without the default decor, unlike Ok, whose panel the fade test
        // taps.
        Assert.False(app.Popups.defaultDecor!.Object.ActiveSelf);

        app.Tap(FrameworkFixture.ScreenCentre(pause.musicToggle.Object));
        // Read straight after the tap: the setting changes with the toggle and does not wait for
        // the popup to close.
        Assert.True(app.Settings.MusicEnabled);
        pause.OnItemClicked(ComicReader.Core.LanguageKind.Ukrainian);
        Assert.Equal(ComicReader.Core.LanguageKind.Ukrainian, app.Settings.Language);
        Assert.Equal(ComicReader.Core.LanguageKind.Ukrainian, pause.selectedLanguage);
    }

    [Fact]
    public void Every_popup_identifier_with_a_description_has_a_registered_template_with_a_popup_on_its_root()
    {
        using var app = new FrameworkFixture();
        // lastPlusOne is an exclusive bound, so an identifier added before it is covered without
        // touching this test.
        for (var id = PopupId.first; id < PopupId.lastPlusOne; id++)
        {
            var path = ComicReader.Core.DescriptionAttributeEx.GetDesc(id);
            // An empty description marks an identifier without a template; it is skipped, not
            // treated as a failure.
            if (path.Length == 0)
            {
                continue;
            }

            var template = Engine.Resources.Resources.Current.LoadTemplate(path);
            Assert.NotNull(template);
            // GetComponent is asked of the template itself, so the popup component has to sit on
            // the root and not on a child.
            Assert.NotNull(template.GetComponent<GenericPopup>());
        }
    }
}
