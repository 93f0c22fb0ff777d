/*
 * Checks the on-screen note that names an address when no browser could open it. The note is
 * judged both by LinkNote.Address and by the text commands the overlay really paints, and time
 * moves only when a test steps the fixture.
 */
using Kerbside.Game.Boot;
using Kerbside.Platform.Services;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Frontend;

/// <summary>A page that no browser opened is named on screen for a few seconds, over any screen.</summary>
public sealed class LinkNoteTests : IDisposable
{
    private readonly FrontendFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Draws one frame first, then keeps the text commands, so the list reflects the note's state
    /// at the moment of the call.
    /// </summary>
    private List<string> DrawnTexts()
    {
        _f.Ads.Draw();
        return [.. _f.Ads.Painter.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text!)];
    }

    [Fact]
    public void When_no_browser_opens_the_address_shows_for_a_while_then_goes()
    {
        UrlLauncher.Opener = _ => false;
        _f.Launch();
        _f.Click("Terms");
        Assert.Equal("https://example.org/kerbside/terms", LinkNote.Address);
        Assert.Contains(LinkNote.Heading, DrawnTexts());
        Assert.Contains("https://example.org/kerbside/terms", DrawnTexts());

        // A second failure replaces the first and starts the time again.
        _f.StepSeconds(5);
        _f.Click("PrivacyPolicy");
        _f.StepSeconds(5);
        // Ten seconds have passed since the first failure but only five since the second. The note
        // is gone 8.2 seconds after the second, so without a restart it would already have
        // vanished here.
        Assert.Equal("https://example.org/kerbside/privacy", LinkNote.Address);
        _f.StepSeconds(3.2);
        Assert.Null(LinkNote.Address);
        Assert.DoesNotContain(LinkNote.Heading, DrawnTexts());
    }

    [Fact]
    public void An_opened_page_or_a_refused_address_shows_no_note()
    {
        _f.Open(SceneNames.MainMenuIndex);
        Assert.True(UrlLauncher.Open("https://example.org/kerbside/game"));
        Assert.False(UrlLauncher.Open("file:///etc/passwd"));
        _f.Step();
        Assert.Null(LinkNote.Address);
    }

    [Fact]
    public async Task A_report_from_another_thread_shows_from_the_next_frame()
    {
        _f.Open(SceneNames.MainMenuIndex);
        // Report only hands the address over; Address stays null until a step on the test's own
        // thread picks it up.
        await Task.Run(() => LinkNote.Report("https://example.org/kerbside/developer"));
        Assert.Null(LinkNote.Address);
        _f.Step();
        Assert.Equal("https://example.org/kerbside/developer", LinkNote.Address);
    }
}
