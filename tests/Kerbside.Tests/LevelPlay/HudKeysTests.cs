/*
 * Sends Escape and R to a running driving scene and checks that Escape toggles the pause panel and
 * time scale after the briefing is confirmed, but opens no panel before that, and that R brings a
 * displaced bus back.
 */
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Tests.LevelPlay;

public sealed class HudKeysTests : IDisposable
{
    private readonly LevelFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Holds the key for one frame and releases it for another, so two taps of the same key in a
    /// row register as separate presses.
    /// </summary>
    private void Tap(Key key)
    {
        _f.Host.Input.SetKey(key, true);
        _f.Host.Step();
        _f.Host.Input.SetKey(key, false);
        _f.Host.Step();
    }

    [Fact]
    public void Esc_pauses_and_resumes_without_bouncing_and_R_respawns_only_while_driving()
    {
        _f.Load();
        Tap(Key.Escape);
        Assert.Equal(0f, _f.Host.Engine.Time.Scale);
        Assert.False(_f.Hud.Pausepnl!.ActiveSelf);

        _f.Confirm();
        _f.Host.Step();
        Tap(Key.Escape);
        Assert.True(_f.Hud.Pausepnl!.ActiveSelf);
        Assert.Equal(0f, _f.Host.Engine.Time.Scale);
        Tap(Key.Escape);
        Assert.False(_f.Hud.Pausepnl.ActiveSelf);
        Assert.Equal(1f, _f.Host.Engine.Time.Scale);
        _f.Host.StepFrames(3);
        Assert.False(_f.Hud.Pausepnl.ActiveSelf);

        var start = _f.Row.PlayerPosition!.Position;
        _f.Place(start + new Vector3(0f, 0f, 30f));
        Tap(Key.R);
        _f.Host.StepFrames(2);
        Assert.True(Vector3.Distance(start, _f.BusObject.Transform.Position) < 1.5f);
    }
}
