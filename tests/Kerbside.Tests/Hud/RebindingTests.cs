/*
 * Exercises the table that HudActions.Bindings builds over an engine's settings. The first tests
 * use a bare engine from Table to check the defaults, refusals, storage and the repair of bad
 * entries. The later ones rebind on a running LevelFixture and then press the old and new keys to
 * see the bus, the horn, the pause and the key caps follow. A restart is imitated by flushing a
 * store and opening a second one on the same folder.
 */
using System.Numerics;
using Kerbside.Game.Hud;
using Kerbside.Platform.Core;
using Kerbside.Platform.Vehicles;
using Kerbside.Tests.LevelPlay;
using Kerbside.Tests.Persistence;

namespace Kerbside.Tests.Hud;

/// <summary>The table of actions and their keys: what it refuses, what it stores, and the HUD and the bus following it at once and after a restart.</summary>
public sealed class RebindingTests
{
    /// <summary>
    /// Without an argument the table gets an empty store of its own. Passing a store lets a test
    /// prepare entries beforehand or inspect them afterwards.
    /// </summary>
    private static InputBindings Table(ISettingsStore? settings = null) =>
        HudActions.Bindings(new Engine(new EngineOptions { Settings = settings ?? SettingsStore.InMemory() }));

    [Fact]
    public void The_defaults_share_no_key_or_button_and_keep_clear_of_the_reserved_ones()
    {
        var table = Table();
        var keys = new List<Key>();
        var pads = new List<PadButton>();
        foreach (var action in table.Actions)
        {
            var d = action.Defaults;
            Assert.Equal(d, table[action]);
            // The first key is compulsory, while the second key and the pad button may be None.
            // Those Nones are left out of the lists, or they would count as duplicates.
            Assert.NotEqual(Key.None, d.Key);
            keys.AddRange(((Key[])[d.Key, d.SecondKey]).Where(k => k != Key.None));
            if (d.Pad != PadButton.None)
            {
                pads.Add(d.Pad);
            }
        }
        // Checks that the table holds as many actions as the driving and HUD lists together.
        Assert.Equal(DriveActions.All.Length + HudActions.All.Length, table.Actions.Length);
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(pads.Count, pads.Distinct().Count());
        Assert.DoesNotContain(keys, InputBindings.IsReserved);
        Assert.DoesNotContain(pads, InputBindings.IsReserved);
    }

    // action, slot, key (None for a pad button), pad button, what comes of it, who holds it
    [Theory]
    [InlineData("horn", BindingSlot.Key, Key.J, PadButton.None, BindOutcome.Bound, null)]
    [InlineData("horn", BindingSlot.Key, Key.W, PadButton.None, BindOutcome.Taken, "accelerate")]
    [InlineData("horn", BindingSlot.SecondKey, Key.D1, PadButton.None, BindOutcome.Taken, "schemeWheel")]
    [InlineData("accelerate", BindingSlot.SecondKey, Key.Up, PadButton.None, BindOutcome.Taken, "accelerate")]
    [InlineData("accelerate", BindingSlot.Key, Key.W, PadButton.None, BindOutcome.Taken, "accelerate")]
    [InlineData("pause", BindingSlot.Key, Key.Escape, PadButton.None, BindOutcome.Reserved, null)]
    [InlineData("pause", BindingSlot.SecondKey, Key.Enter, PadButton.None, BindOutcome.Reserved, null)]
    [InlineData("respawn", BindingSlot.Key, Key.F11, PadButton.None, BindOutcome.Reserved, null)]
    [InlineData("respawn", BindingSlot.Key, Key.None, PadButton.None, BindOutcome.Required, null)]
    [InlineData("respawn", BindingSlot.SecondKey, Key.None, PadButton.None, BindOutcome.Bound, null)]
    [InlineData("horn", BindingSlot.Pad, Key.None, PadButton.B, BindOutcome.Bound, null)]
    [InlineData("horn", BindingSlot.Pad, Key.None, PadButton.A, BindOutcome.Taken, "handbrake")]
    [InlineData("horn", BindingSlot.Pad, Key.None, PadButton.Guide, BindOutcome.Reserved, null)]
    [InlineData("horn", BindingSlot.Pad, Key.None, PadButton.Y, BindOutcome.Bound, null)]
    public void A_bind_is_refused_when_another_action_has_the_key_or_the_key_has_a_job_of_its_own(
        string name, BindingSlot slot, Key key, PadButton pad, BindOutcome outcome, string? holder)
    {
        // Kept in a variable so that the end of the test can see whether the bind was written to
        // it.
        var settings = SettingsStore.InMemory();
        var table = Table(settings);
        var action = Find(table, name);
        var before = table[action];
        var version = table.Version;
        // Pad buttons and keys go through different overloads; the key one also has to be told
        // which of its two slots to fill.
        var result = slot == BindingSlot.Pad ? table.Bind(action, pad) : table.Bind(action, slot, key);
        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(holder, result.Holder?.Name);
        // A refused bind must leave the binding equal to what it was, so the old value is what is
        // expected.
        var expected = outcome == BindOutcome.Bound ? before.With(slot, slot == BindingSlot.Pad ? (int)pad : (int)key) : before;
        Assert.Equal(expected, table[action]);
        // A refusal changes nothing, stored or shown.
        Assert.Equal(expected != before, table.Version != version);
        Assert.Equal(expected != before, settings.HasKey(InputBindings.SettingKey(action, slot)));
    }

    [Fact]
    public void A_table_kept_on_disk_comes_back_after_a_restart_and_a_reset_returns_to_the_defaults()
    {
        using var dir = new TempDirectory();
        var first = SettingsStore.Open(dir.Path);
        var table = Table(first);
        // Three kinds of change are kept: a replaced key, a cleared second key and a new pad
        // button.
        Assert.True(table.Bind(DriveActions.Horn, BindingSlot.Key, Key.J).Bound);
        Assert.True(table.Bind(DriveActions.Accelerate, BindingSlot.SecondKey, Key.None).Bound);
        Assert.True(table.Bind(HudActions.Pause, PadButton.LeftBumper).Bound);
        // Writes the changes out before the second store reads the folder.
        first.Flush();

        var second = SettingsStore.Open(dir.Path);
        var again = Table(second);
        // The slots that were not touched come back too: the horn keeps Y, and the accelerator
        // keeps Up and the right trigger.
        Assert.Equal(new Binding(Key.J, Key.None, PadButton.Y), again[DriveActions.Horn]);
        Assert.Equal(new Binding(Key.Up, Key.None, PadButton.RightTrigger), again[DriveActions.Accelerate]);
        Assert.Equal(PadButton.LeftBumper, again[HudActions.Pause].Pad);
        // The whole table is stored, so a later change of a default leaves this player's keys as they are.
        Assert.Equal((int)Key.R, second.GetInt("bind.respawn.key"));

        again.ResetToDefaults();
        foreach (var action in again.Actions)
        {
            Assert.Equal(action.Defaults, again[action]);
            // A reset removes the stored entry instead of writing the default into it.
            Assert.False(second.HasKey(InputBindings.SettingKey(action, BindingSlot.Key)));
        }
    }

    [Fact]
    public void A_hand_edited_table_that_clashes_or_names_no_key_falls_back_per_slot_and_says_so()
    {
        // Has to be listening before Table reads the settings, since that is when the bad entries
        // are reported.
        using var log = new LogCapture();
        var settings = SettingsStore.InMemory();
        // Of these five entries four are bad: W already belongs to accelerate, 9999 is no key,
        // Escape is reserved, and X belongs to the chooser. J for the chooser is free and is kept,
        // which is why four errors are expected.
        settings.SetInt("bind.horn.key", (int)Key.W);
        settings.SetInt("bind.respawn.key", 9999);
        settings.SetInt("bind.pause.key2", (int)Key.Escape);
        settings.SetInt("bind.controls.key", (int)Key.J);
        settings.SetInt("bind.schemeWheel.pad", (int)PadButton.X);
        var table = Table(settings);
        // A bad entry costs its own slot alone, which goes back to its default.
        Assert.Equal(Key.H, table[DriveActions.Horn].Key);
        Assert.Equal(Key.R, table[HudActions.Respawn].Key);
        Assert.Equal(Key.None, table[HudActions.Pause].SecondKey);
        Assert.Equal(Key.J, table[HudActions.Controls].Key);
        // X is taken by the chooser, and the wheel's own default (the D-pad's left) is free: it gets that.
        Assert.Equal(PadButton.DPadLeft, table[HudActions.Wheel].Pad);
        Assert.Equal(4, log.Errors.Length);
        Assert.Contains(log.Errors, e => e.Contains("bind.horn.key 87 clashes with accelerate", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rebound_horn_and_accelerator_work_at_once_the_old_keys_do_nothing_and_the_key_cap_shows_the_new_key()
    {
        using var f = new LevelFixture();
        f.Load();
        f.Confirm();
        f.Host.Step();
        // This is the table the running level uses, so a bind here reaches the HUD and the bus
        // directly.
        var keys = HudActions.Bindings(f.Host.Engine);
        Assert.True(keys.Bind(DriveActions.Horn, BindingSlot.Key, Key.J).Bound);
        Assert.True(keys.Bind(DriveActions.Accelerate, BindingSlot.Key, Key.I).Bound);
        // Up has been replaced by I, but W would still drive as the second key unless it is
        // cleared.
        Assert.True(keys.Bind(DriveActions.Accelerate, BindingSlot.SecondKey, Key.None).Bound);
        var cap = f.Hud.Transform.Find("HornButton")!.GameObject.GetComponentInChildren<KeyHint>()!;
        // The cap reads J before any frame has been stepped.
        Assert.Equal("J", cap.Shown);

        // The old key is tried first, while the horn count is still 0.
        Tap(f, Key.H);
        Assert.Equal(0, f.Plays("horn"));
        Tap(f, Key.J);
        Assert.Equal(1, f.Plays("horn"));

        var start = f.BusObject.Transform.Position;
        Hold(f, Key.Up, 90);
        Hold(f, Key.W, 90);
        // The half metre allows for slight movement of the bus. Both old keys are tried before I,
        // because once the bus is rolling, distance would no longer show which key moved it.
        Assert.True(Vector3.Distance(start, f.BusObject.Transform.Position) < 0.5f, "the old keys still drive");
        Hold(f, Key.I, 120);
        Assert.True(Vector3.Distance(start, f.BusObject.Transform.Position) > 2f, "the new key does not drive");
    }

    [Fact]
    public void A_pause_key_rebound_pauses_and_resumes_Esc_still_pauses_and_the_rebinding_outlives_a_restart()
    {
        using var dir = new TempDirectory();
        var settings = SettingsStore.Open(dir.Path);
        // The first fixture exists just to make the change; its level is never loaded, and it is
        // gone before the second one starts.
        using (var f = new LevelFixture(settings: settings))
        {
            Assert.True(HudActions.Bindings(f.Host.Engine).Bind(HudActions.Pause, BindingSlot.Key, Key.Q).Bound);
        }
        settings.Flush();

        using var again = new LevelFixture(settings: SettingsStore.Open(dir.Path));
        again.Load();
        again.Confirm();
        again.Host.Step();
        var pause = again.Hud.Pausepnl!;
        Tap(again, Key.P);
        // P was the default and must no longer pause.
        Assert.False(pause.ActiveSelf);
        Tap(again, Key.Q);
        Assert.Equal((true, 0f), (pause.ActiveSelf, again.Host.Engine.Time.Scale));
        Tap(again, Key.Q);
        Assert.Equal((false, 1f), (pause.ActiveSelf, again.Host.Engine.Time.Scale));
        again.Host.StepFrames(3);
        // Esc is reserved and cannot be rebound, so it pauses whatever key the player has chosen.
        Tap(again, Key.Escape);
        Assert.True(pause.ActiveSelf);
        var resume = GameObject.Find("ResumeButton")!.GetComponentInChildren<KeyHint>()!;
        // The resume button's cap lists the fixed key and the rebound one together.
        Assert.Equal("Esc / Q", resume.Shown);
    }

    [Fact]
    public void A_pause_key_the_pause_panel_moves_with_is_left_to_the_panel()
    {
        using var f = new LevelFixture();
        f.Load();
        f.Confirm();
        f.Host.Step();
        var keys = HudActions.Bindings(f.Host.Engine);
        // The arrows are free once the steering has other keys.
        Assert.True(keys.Bind(DriveActions.SteerLeft, BindingSlot.Key, Key.J).Bound);
        // Left goes into the second slot, so P stays the first pause key and can still close the
        // panel at the end.
        Assert.True(keys.Bind(HudActions.Pause, BindingSlot.SecondKey, Key.Left).Bound);
        Tap(f, Key.Left);
        Assert.True(f.Hud.Pausepnl!.ActiveSelf);
        // While the panel is up, Left belongs to moving the focus, so the pause stays. The same
        // key opened the panel a moment ago, when nothing else wanted it.
        Tap(f, Key.Left);
        Assert.True(f.Hud.Pausepnl.ActiveSelf);
        Tap(f, Key.P);
        Assert.False(f.Hud.Pausepnl.ActiveSelf);
    }

    private static InputAction Find(InputBindings table, string name)
    {
        foreach (var a in table.Actions)
        {
            if (a.Name == name)
            {
                return a;
            }
        }
        // A misspelt name in a test row stops the test here with that name.
        throw new InvalidOperationException(name);
    }

    private static void Tap(LevelFixture f, Key key) => Hold(f, key, 1);

    /// <summary>
    /// The extra frame after the release lets the game see the key come up, so the next call starts
    /// a new press.
    /// </summary>
    private static void Hold(LevelFixture f, Key key, int frames)
    {
        f.Host.Input.SetKey(key, true);
        f.Host.StepFrames(frames);
        f.Host.Input.SetKey(key, false);
        f.Host.Step();
    }
}
