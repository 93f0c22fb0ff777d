/*
 * Lays out the front-end screens at several window sizes and checks the resulting rectangles. A
 * test sets the size on a fresh fixture, opens the scene, steps so that the layout runs, and then
 * reads LastRect from the controls. OverlayLayout supplies the places of the banner and the
 * consent form for the same size, so the screens are compared with where the adverts would be
 * drawn.
 */
using System.Numerics;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services;
using Kerbside.Platform.Services.Ads;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Frontend;

/// <summary>Every front-end screen laid out at the window shapes players have: nothing off screen, under another control, or under the banner.</summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// Pairs six scenes with four sizes, giving 24 cases; a scene added to the list is checked at
    /// all four sizes.
    /// </summary>
    public static TheoryData<int, int, int> Screens()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var scene in new[] { SceneNames.FirstIndex, SceneNames.MainMenuIndex, SceneNames.VehicleSelectionIndex, SceneNames.LevelSelectionIndex, SceneNames.ModeSelectionIndex, SceneNames.GalleryIndex })
        {
            foreach (var (w, h) in new[] { (1280, 720), (1280, 800), (2560, 1080), (1024, 768) })
            {
                data.Add(scene, w, h);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Controls_stay_on_screen_apart_from_each_other_and_clear_of_the_banner(int scene, int width, int height)
    {
        using var f = new FrontendFixture();
        // Must come before the scene opens, so that the screen is built and laid out for this size
        // from the start.
        f.Ads.Ui.ScreenSize = new Vector2(width, height);
        // The first scene is reached by the normal launch; the others are opened directly by
        // index.
        if (scene == SceneNames.FirstIndex)
        {
            f.Launch();
        }
        else
        {
            f.Open(scene);
        }
        f.Step(2);
        var screen = new UiRect(0, 0, width, height);
        var banner = new OverlayLayout(new Vector2(width, height)).Banner(AdSize.Banner, AdPosition.TopRight);
        // Only enabled controls on active objects count, because a hidden one may hold a rectangle
        // that nobody sees.
        var controls = f.Engine.Objects
            .Select(o => o.GetComponent<Selectable>())
            .Where(s => s is { IsActiveAndEnabled: true })
            .Select(s => (s!.Name, Rect: s.Rect.LastRect))
            .ToList();
        // Guards the loops below, which would pass without checking anything if the list were
        // empty.
        Assert.NotEmpty(controls);
        foreach (var (name, rect) in controls)
        {
            Assert.True(Inside(rect, screen), $"{name} {rect} leaves the {width}x{height} screen");
            // Compares the shared area, so edges that merely touch, or overlap by a sliver of less
            // than one square unit, are accepted.
            Assert.True(rect.Intersect(banner).Width * rect.Intersect(banner).Height < 1f, $"{name} {rect} lies under the banner {banner}");
        }
        // Controls nested in one another (a scheme button in its holder) may overlap; siblings may not.
        for (var i = 0; i < controls.Count; i++)
        {
            // Starting past i compares a pair once and a control never with itself: three controls
            // give 0-1, 0-2 and 1-2.
            for (var j = i + 1; j < controls.Count; j++)
            {
                var overlap = controls[i].Rect.Intersect(controls[j].Rect);
                Assert.True(overlap.Width * overlap.Height < 1f, $"{controls[i].Name} {controls[i].Rect} and {controls[j].Name} {controls[j].Rect} overlap");
            }
        }
        // The counter is not found through the list of selectable controls but by name, and
        // screens without one skip these checks.
        if (GameObject.Find("CoinCounter") is { } coins)
        {
            var rect = coins.GetComponent<RectTransform>()!.LastRect;
            Assert.True(rect.Intersect(banner).Width < 1f, $"the coin counter {rect} lies under the banner {banner}");
            Assert.True(Inside(rect, screen));
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(2560, 1080)]
    public void The_privacy_dialog_holds_its_buttons_and_hides_behind_the_consent_form(int width, int height)
    {
        using var f = new FrontendFixture();
        f.Ads.Ui.ScreenSize = new Vector2(width, height);
        f.Launch();
        f.Step();
        var dialog = FrontendFixture.Get<RectTransform>("PrivacyDialog").LastRect;
        foreach (var name in new[] { "PrivacyPolicy", "Terms", "Decline", "Accept" })
        {
            var button = FrontendFixture.Get<RectTransform>(name).LastRect;
            Assert.True(Inside(button, dialog), $"{name} {button} is not inside the dialog {dialog}");
        }
        // The dialog must fit within the form's card, or its edges would stay visible around the
        // form. The slack from Inflate comes on top of the half unit that Inside allows.
        var form = new OverlayLayout(new Vector2(width, height)).ConsentCard;
        Assert.True(Inside(dialog, form.Inflate(0.5f, 0.5f)), $"the dialog {dialog} shows round the consent form {form}");
    }

    [Fact]
    public void The_gallery_goes_back_to_the_menu_with_Esc()
    {
        using var f = new FrontendFixture();
        f.Open(SceneNames.GalleryIndex);
        f.Tap(Key.Escape);
        Assert.Equal((2, false), (LoadingHandler.Levelindex, LoadingHandler.isgameplay));
        // No delay is set here, so the range relies on one of 5 seconds: with the half second that
        // makes 5.5, plus the frames needed to reach the loading screen.
        Assert.InRange(f.WaitForScene(SceneNames.MainMenuIndex, 7), 5.4, 5.7);
    }

    /// <summary>
    /// Allows half a unit on each side for rounding in the layout: on a 1280 wide screen a right
    /// edge at 1280.4 passes and one at 1280.6 fails.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
