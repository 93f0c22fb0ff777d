/*
 * Drives the settings screens with clicks, keys and pad buttons, then checks the messages shown,
 * the values stored and where the labels are drawn. The front-end tests share one fixture per
 * case, reached through OpenSettings and OpenKeys, while the driving HUD test builds a level
 * fixture. Both label tests bring up a view and hand it to LabelsKeepTheirPlace, which compares
 * drawings at three text sizes. Scope, Related, Covers and Inside decide which overlaps count
 * there.
 */
using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Hud;
using Kerbside.Game.Level;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.LevelPlay;
using Kerbside.Tests.Persistence;

namespace Kerbside.Tests.Frontend;

/// <summary>The settings' keys dialog and accessibility rows as a player uses them, and every screen's labels at the larger text sizes.</summary>
public sealed class AccessibilitySettingsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test disposes the fixture and puts a new one in its place;
    /// Dispose then releases whichever is current.
    /// </summary>
    private FrontendFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string Message => FrontendFixture.Get<Text>("KeysMessage").Value;

    private static string Cell(string name) => FrontendFixture.Get<Button>(name).GameObject.GetComponentInChildren<Text>()!.Value;

    private void OpenSettings()
    {
        // A full-screen ad may open with the menu, so it is closed before the click on Settings.
        _f.Open(SceneNames.MainMenuIndex);
        _f.CloseAd();
        _f.Click("Settings");
        _f.Step();
    }

    private void OpenKeys()
    {
        OpenSettings();
        _f.Click("KeysButton");
        _f.Step();
        Assert.NotNull(GameObject.Find("KeysPanel"));
    }

    [Fact]
    public void The_keys_dialog_binds_the_next_key_refuses_a_taken_or_reserved_one_and_takes_no_key_as_navigation_meanwhile()
    {
        // Learned hints are stored as bit flags in one integer. Both bits are set so that
        // rebinding the horn can be seen to clear its own bit and leave the respawn bit.
        _f.Settings.SetInt(HudHints.LearnedKey, (int)(HudHint.Horn | HudHint.Respawn));
        OpenKeys();
        _f.Click("Bind_horn_Key");
        Assert.Contains("Press a key for Horn", Message, StringComparison.Ordinal);
        _f.Tap(Key.J);
        Assert.Equal(("Horn: J.", "J"), (Message, Cell("Bind_horn_Key")));
        Assert.Equal((int)Key.J, _f.Settings.GetInt("bind.horn.key"));
        // The horn's key cap will teach J; the respawn key, unchanged, stays learned.
        Assert.Equal((int)HudHint.Respawn, _f.Settings.GetInt(HudHints.LearnedKey));

        // W belongs to Accelerate, so the press is refused and the horn keeps the J it was given
        // above.
        _f.Click("Bind_horn_Key");
        _f.Tap(Key.W);
        Assert.Equal("W is already bound to Accelerate. Change that one first, or pick another.", Message);
        Assert.Equal("J", Cell("Bind_horn_Key"));

        // Enter would press the focused cell again and Esc would close the dialog: while listening they do neither.
        _f.Click("Bind_horn_SecondKey");
        _f.Tap(Key.Enter);
        Assert.Equal("Enter keeps its own job (pressing buttons) and cannot be bound.", Message);
        // Esc ends the listening and brings back the idle message, while the dialog stays open.
        _f.Click("Bind_respawn_Key");
        _f.Tap(Key.Escape);
        Assert.Equal(KeyBindingsPanel.IdleMessage, Message);
        Assert.NotNull(GameObject.Find("KeysPanel"));
        // A pad button pressed while a keyboard slot listens ends the listening without binding:
        // the cell still reads R.
        _f.Click("Bind_respawn_Key");
        _f.TapPad(PadButton.A);
        Assert.Equal((KeyBindingsPanel.IdleMessage, "R"), (Message, Cell("Bind_respawn_Key")));
        // Backspace asks for the slot to be emptied, which is refused for the first key. Nothing
        // changed, so the respawn hint stays learned.
        _f.Click("Bind_respawn_Key");
        _f.Tap(Key.Backspace);
        Assert.Equal("Respawn keeps a first key, so the keyboard can always do it.", Message);
        Assert.Equal((int)HudHint.Respawn, _f.Settings.GetInt(HudHints.LearnedKey));

        // A pad button goes to the pad slot; B, which goes back in menus, binds like any other here.
        _f.Click("Bind_horn_Pad");
        _f.TapPad(PadButton.B);
        Assert.Equal(("Horn: B.", "B"), (Message, Cell("Bind_horn_Pad")));
        Assert.NotNull(GameObject.Find("KeysPanel"));

        _f.Click("Bind_brake_Key");
        // Half a second past the listening time, so the wait runs out. Capturing must end with it,
        // or later keys would not reach the menus.
        _f.StepSeconds(KeyBindingsPanel.ListenSeconds + 0.5);
        Assert.Equal("No key came: Brake / reverse keeps what it had.", Message);
        Assert.False(_f.Ads.Ui.CapturingKeys);

        // Reset removes the stored binding instead of writing the default over it, hence the
        // HasKey check. Esc, no longer captured, then closes the keys dialog and leaves the
        // settings panel beneath it open.
        _f.Click("ResetKeysButton");
        _f.Step();
        Assert.Equal(("H", "Y"), (Cell("Bind_horn_Key"), Cell("Bind_horn_Pad")));
        Assert.False(_f.Settings.HasKey("bind.horn.key"));
        _f.Tap(Key.Escape);
        Assert.Null(GameObject.Find("KeysPanel"));
        Assert.NotNull(GameObject.Find("SettingsPanel"));
    }

    [Fact]
    public void Text_size_palette_and_focus_pause_are_stored_the_text_size_applies_at_once_and_all_three_return_after_a_restart()
    {
        // Both fixtures open their settings store on this folder, so the second one reads what the
        // first wrote.
        using var dir = new TempDirectory();
        _f.Dispose();
        _f = new FrontendFixture(SettingsStore.Open(dir.Path));
        OpenSettings();
        // The chosen size is marked by an enabled outline on the button's parent, not on the
        // button itself.
        static bool Marked(int percent) => FrontendFixture.Get<Button>($"TextScale{percent}").Transform.Parent!.GameObject.GetComponent<Outline>()!.Enabled;
        Assert.Equal([true, false, false], AccessSettings.TextScales.Select(Marked));
        Assert.True(FrontendFixture.Get<Toggle>("PauseOnFocusLossToggle").IsOn);
        Assert.False(FrontendFixture.Get<Toggle>("ColourSafeToggle").IsOn);

        // Counted as a difference, because opening the settings has already played clicks; each of
        // the three controls must add one.
        var clicks = _f.Clicks;
        _f.Click("TextScale150");
        _f.Click("ColourSafeToggle");
        _f.Click("PauseOnFocusLossToggle");
        Assert.Equal(clicks + 3, _f.Clicks);
        Assert.Equal([false, false, true], AccessSettings.TextScales.Select(Marked));
        Assert.Equal(1.5f, _f.Ads.Ui.TextScale);
        Assert.Equal((150, 1, 0), (_f.Settings.GetInt("ui.textScale"), _f.Settings.GetInt("ui.colourSafe"), _f.Settings.GetInt("ui.pauseOnFocusLoss")));
        // The label's pixel size is that of its last drawing, so the screen is drawn at the new
        // scale before the size is compared.
        _f.Ads.Draw();
        Assert.Equal(ScreenKit.BodyText * 1.5f, FrontendFixture.Get<Text>("MusicValue").LastPixelSize, 2);
        // Written out before the fixture goes, so that the store opened next on the same folder
        // finds the values.
        _f.Settings.Flush();

        _f.Dispose();
        _f = new FrontendFixture(SettingsStore.Open(dir.Path));
        // Brings the stored percentage into the new engine's UI before any screen opens: 150
        // becomes a scale of 1.5.
        AccessSettings.Apply(_f.Engine);
        Assert.Equal(1.5f, _f.Ads.Ui.TextScale);
        OpenSettings();
        Assert.Equal([false, false, true], AccessSettings.TextScales.Select(Marked));
        Assert.True(FrontendFixture.Get<Toggle>("ColourSafeToggle").IsOn);
        Assert.False(FrontendFixture.Get<Toggle>("PauseOnFocusLossToggle").IsOn);
    }

    [Theory]
    [InlineData(-1, 100)]
    [InlineData(125, 125)]
    [InlineData(300, 100)]
    public void A_stored_text_size_other_than_the_three_reads_as_100(int stored, int read)
    {
        // A case of -1 leaves the key unset, which reads as 100. Of the stored values, 125 gives a
        // scale of 1.25, while 300 is not an offered size and gives 1.
        if (stored >= 0)
        {
            _f.Settings.SetInt("ui.textScale", stored);
        }
        AccessSettings.Apply(_f.Engine);
        Assert.Equal(read / 100f, _f.Ads.Ui.TextScale);
    }

    public static TheoryData<string, int, int> FrontendViews()
    {
        // Eight views at a wide and a 4:3 screen size make sixteen cases.
        var data = new TheoryData<string, int, int>();
        foreach (var view in new[] { "privacy", "menu", "settings", "keys", "quit", "shop", "levels", "modes" })
        {
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768) })
            {
                data.Add(view, w, h);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(FrontendViews))]
    public void At_a_larger_text_size_every_front_end_label_stays_in_its_place(string view, int width, int height)
    {
        // Set before a scene opens, so the view is laid out at this size from its first frame.
        _f.Ads.Ui.ScreenSize = new Vector2(width, height);
        switch (view)
        {
            // The privacy dialog is reached by a normal start from scene 0; the other views open
            // their scene directly.
            case "privacy":
                _f.Launch();
                break;
            case "shop":
                _f.Open(SceneNames.VehicleSelectionIndex);
                break;
            case "levels":
                _f.Open(SceneNames.LevelSelectionIndex);
                break;
            case "modes":
                _f.Open(SceneNames.ModeSelectionIndex);
                break;
            case "menu":
                _f.Open(SceneNames.MainMenuIndex);
                break;
            case "quit":
                _f.Open(SceneNames.MainMenuIndex);
                _f.CloseAd();
                _f.Tap(Key.Escape);
                break;
            case "settings":
                OpenSettings();
                break;
            default:
                OpenKeys();
                break;
        }
        _f.CloseAd();
        _f.Step(2);
        LabelsKeepTheirPlace(_f.Engine, _f.Ads.Ui);
    }

    [Theory]
    [InlineData("briefing")]
    [InlineData("driving")]
    [InlineData("pause")]
    [InlineData("complete")]
    [InlineData("fail")]
    public void At_a_larger_text_size_every_driving_HUD_label_stays_in_its_place(string view)
    {
        // A long mission sentence gives the briefing label much text to fit when it grows.
        using var f = new LevelFixture(new LevelShape { Mission = "Take the morning riders from the market to the station, and mind the cyclists on Mill Lane." });
        f.Load();
        if (view == "briefing")
        {
            f.Host.StepUntil(() => f.Hud.OKbtn!.ActiveSelf, 10);
        }
        else
        {
            f.Confirm();
            f.Host.Step();
        }
        // Raising the game state event ends the level without driving it; the seconds stepped
        // afterwards let the end panel come up.
        switch (view)
        {
            case "pause":
                f.Hud.PauseBtn();
                break;
            case "complete":
                EventRelay.eventrelay(EventRelay.Gamestate.LevelCompleted, f.Manager);
                f.Host.StepSeconds(8);
                break;
            case "fail":
                EventRelay.eventrelay(EventRelay.Gamestate.Levelfailed, f.Manager);
                f.Host.StepSeconds(3);
                break;
        }
        f.Host.StepSeconds(0.6);
        LabelsKeepTheirPlace(f.Host.Engine, f.Host.Engine.GetOrAddSystem<UiSystem>());
    }

    /// <summary>
    /// Draws the screen at 100 % and at 125 % and 150 %: a label that kept inside its rectangle at 100 % keeps inside it,
    /// and it covers no other element of its screen or dialog (its focus scope) it did not cover at 100 %. Some
    /// labels must really have grown.
    /// </summary>
    private static void LabelsKeepTheirPlace(Engine engine, UiSystem ui)
    {
        var painter = new RecordingUiPainter();
        // Results are keyed by the label object, so one label's bounds can be compared between
        // scales. Empty and inactive labels are left out.
        Dictionary<Text, UiRect> Draw(float scale)
        {
            ui.TextScale = scale;
            ui.DrawAll(painter);
            var drawn = new Dictionary<Text, UiRect>();
            foreach (var o in engine.Objects)
            {
                if (o.GetComponent<Text>() is { IsActiveAndEnabled: true } t && t.Value.Length > 0)
                {
                    drawn[t] = t.LastBounds;
                }
            }
            return drawn;
        }
        // Gathered once, before the drawings. Elements of no more than one square pixel are
        // dropped, as nothing can visibly cover them.
        var elements = engine.Objects
            .Where(o => o.ActiveInHierarchy)
            .SelectMany(o => Enumerable.Range(0, o.ComponentCount).Select(o.GetComponentAt))
            .OfType<UiElement>()
            .Where(e => e.IsActiveAndEnabled && e.Rect.LastRect.Width * e.Rect.LastRect.Height > 1f)
            .ToList();
        var normal = Draw(1f);
        // Without a label the loops below would pass having checked nothing.
        Assert.NotEmpty(normal);
        foreach (var scale in (float[])[1.25f, 1.5f])
        {
            var larger = Draw(scale);
            var grown = 0;
            foreach (var (text, before) in normal)
            {
                // A label drawn at 100 % must be drawn at the larger size too, or this lookup
                // throws and fails the test.
                var after = larger[text];
                var own = text.Rect.LastRect;
                // Counts as grown above 110 % of the old height: a 20 pixel label must exceed 22.
                grown += after.Height > before.Height * 1.1f ? 1 : 0;
                if (Inside(before, own))
                {
                    Assert.True(Inside(after, own), $"'{text.Value}' ({text.Name}) {after} leaves its rectangle {own} at {scale}");
                }
                foreach (var other in elements)
                {
                    // Overlap is expected between a label and its own ancestors or descendants,
                    // such as the button it sits on, and between a dialog and the screen beneath
                    // it.
                    if (other == text || Related(text.Transform, other.Transform) || Scope(text.Transform) != Scope(other.Transform))
                    {
                        continue;
                    }
                    var r = other.Rect.LastRect;
                    Assert.False(Covers(after, r) && !Covers(before, r),
                        $"'{text.Value}' ({text.Name}) {after} covers {other.GetType().Name} {other.Name} {r} at {scale}");
                }
            }
            // At least a third must have grown: 3 of 9 labels are enough, but 10 need 4. Otherwise
            // a scale that did nothing would pass.
            Assert.True(grown * 3 >= normal.Count, $"only {grown} of {normal.Count} labels grew at {scale}");
        }
        ui.TextScale = 1f;
    }

    /// <summary>The screen or dialog an element belongs to: its nearest object with a focus scope.</summary>
    private static GameObject? Scope(Transform t)
    {
        // The walk starts at the element itself, so an object with a focus scope is its own scope.
        // Elements with no scope above them give null and so count as sharing one.
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<FocusScope>() is not null)
            {
                return at.GameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// True when either transform is an ancestor of the other. Both walks start at the parent, so a
    /// transform is not related to itself.
    /// </summary>
    private static bool Related(Transform a, Transform b)
    {
        for (var t = a.Parent; t is not null; t = t.Parent)
        {
            if (t == b)
            {
                return true;
            }
        }
        for (var t = b.Parent; t is not null; t = t.Parent)
        {
            if (t == a)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a text's box reaches into a rectangle by more than a pixel or two (the box is the font's whole height).</summary>
    private static bool Covers(UiRect text, UiRect r)
    {
        // Both sides must exceed two pixels: an overlap of 40 by 1.5 does not count.
        var i = text.Intersect(r);
        return i.Width > 2f && i.Height > 2f;
    }

    /// <summary>
    /// Each edge may stick out by half a pixel, which absorbs rounding: with the outer left edge at
    /// 10, 9.5 is inside and 9.4 is not.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
