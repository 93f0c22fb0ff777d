/*
 * Verifies where UI elements end up in screen pixels for given anchors, parents and screen sizes,
 * and which of them are drawn. The layout table builds a fixture per row, places one element,
 * steps the host and compares both the stored and the freshly computed rectangle with hand-worked
 * numbers. Other tests cover the centred reference area, nested elements under scaling and
 * resizing, and the effect of inactive objects. LastRect is read after a step, since that is when
 * layout refreshes it.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Ui;

public sealed class CanvasLayoutTests
{
    // Reference 1280x720, scaled by the smaller ratio: 1.5 at 1920x1080 and 2560x1080, 0.625 at 800x600, 0.5625 at 720x1280.
    public static IEnumerable<object[]> Cases =>
    [
        Row(1280f, 720f, AnchorPreset.TopLeft, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f),
        Row(1920f, 1080f, AnchorPreset.TopLeft, 10f, 20f, 100f, 50f, 15f, 30f, 150f, 75f),
        Row(1920f, 1080f, AnchorPreset.BottomRight, -10f, -20f, 100f, 50f, 1755f, 975f, 150f, 75f),
        Row(800f, 600f, AnchorPreset.MiddleCenter, 0f, 0f, 200f, 100f, 337.5f, 268.75f, 125f, 62.5f),
        Row(800f, 600f, AnchorPreset.BottomCenter, 0f, -10f, 200f, 100f, 337.5f, 531.25f, 125f, 62.5f),
        Row(2560f, 1080f, AnchorPreset.TopRight, -10f, 10f, 100f, 50f, 2395f, 15f, 150f, 75f),
        Row(2560f, 1080f, AnchorPreset.MiddleLeft, 0f, 0f, 100f, 50f, 0f, 502.5f, 150f, 75f),
        Row(2560f, 1080f, AnchorPreset.StretchAll, 0f, 0f, 0f, 0f, 0f, 0f, 2560f, 1080f),
        Row(2560f, 1080f, AnchorPreset.StretchBottom, 0f, 0f, 0f, 60f, 0f, 990f, 2560f, 90f),
        Row(720f, 1280f, AnchorPreset.StretchTop, 0f, 0f, 0f, 80f, 0f, 0f, 720f, 45f),
        Row(720f, 1280f, AnchorPreset.StretchLeft, 0f, 0f, 100f, 0f, 0f, 0f, 56.25f, 1280f),
        Row(720f, 1280f, AnchorPreset.MiddleCenter, 0f, 0f, 1280f, 720f, 0f, 437.5f, 720f, 405f),
        Row(720f, 1280f, AnchorPreset.StretchCenter, 0f, 0f, 100f, -40f, 331.875f, 11.25f, 56.25f, 1257.5f),
    ];

    /// <summary>
    /// Takes the screen size, preset, position and size in reference units, then the expected
    /// rectangle in pixels. For BottomRight at 1920x1080 the scale is 1.5, so x = 1920 - 15 - 150 =
    /// 1755 and y = 1080 - 30 - 75 = 975. On a stretched axis the size is added to the parent's:
    /// -40 at 0.5625 leaves 1280 - 22.5 = 1257.5.
    /// </summary>
    private static object[] Row(float sw, float sh, AnchorPreset preset, float px, float py, float w, float h, float ex, float ey, float ew, float eh) =>
        [sw, sh, preset, px, py, w, h, ex, ey, ew, eh];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchored_elements_land_where_the_screen_size_puts_them(
        float sw, float sh, AnchorPreset preset, float px, float py, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var ui = new UiFixture(sw, sh);
        var rt = ui.Element("e", null, preset, new Vector2(px, py), new Vector2(w, h)).GetComponent<RectTransform>()!;
        ui.Host.Step();
        var expected = new UiRect(ex, ey, ew, eh);
        AssertRect(expected, rt.LastRect);
        // Computing on demand has to agree with the rectangle stored by the last step.
        AssertRect(expected, rt.ComputeScreenRect());
    }

    /// <summary>
    /// At 2560x1080 the 1.5 scale gives a 1920 wide area with 320 left over on either side. At
    /// 720x1280 it is 405 tall, leaving 437.5 above and below. No step is taken after the resize,
    /// so these properties must follow ScreenSize directly.
    /// </summary>
    [Fact]
    public void Reference_area_is_centred_and_letterboxed_on_odd_aspect_ratios()
    {
        using var ui = new UiFixture(2560, 1080);
        Assert.Equal(1.5f, ui.Canvas.ScaleFactor);
        AssertRect(new UiRect(320, 0, 1920, 1080), ui.Canvas.ReferenceRect);
        ui.Ui.ScreenSize = new Vector2(720, 1280);
        AssertRect(new UiRect(0, 437.5f, 720, 405), ui.Canvas.ReferenceRect);
        ui.Canvas.ScaleMode = CanvasScaleMode.MatchHeight;
        Assert.Equal(1280f / 720f, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Children_follow_their_parent_its_scale_and_a_resize()
    {
        using var ui = new UiFixture(1920, 1080);
        var parent = ui.Element("panel", null, AnchorPreset.MiddleCenter, Vector2.Zero, new Vector2(400, 200));
        var child = new GameObject("inner", parent.Transform).AddComponent<RectTransform>().Fill(10);
        ui.Host.Step();
        // The panel is 600x300 at (660, 390) after the 1.5 scale, and the fill margin of 10
        // becomes 15 on each side.
        AssertRect(new UiRect(675, 405, 570, 270), child.LastRect);

        // Halving shrinks the panel about its centre to 300x150, and the child's margin shrinks
        // with it, from 15 to 7.5 pixels.
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        ui.Host.Step();
        AssertRect(new UiRect(810, 465, 300, 150), parent.GetComponent<RectTransform>()!.LastRect);
        AssertRect(new UiRect(817.5f, 472.5f, 285, 135), child.LastRect);

        parent.Transform.LocalScale = Vector3.One;
        ui.Ui.ScreenSize = new Vector2(1280, 720);
        ui.Host.Step();
        AssertRect(new UiRect(450, 270, 380, 180), child.LastRect);
        AssertRect(child.LastRect, child.ComputeScreenRect());
    }

    [Fact]
    public void Only_active_elements_draw()
    {
        using var ui = new UiFixture();
        var a = ui.Element("a", null, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(10, 10));
        a.AddComponent<Image>(i => i.Color = new UiColor(1, 2, 3));
        var b = ui.Element("b", a.Transform, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(10, 10));
        b.AddComponent<Image>(i => i.Color = new UiColor(4, 5, 6));
        ui.Draw();
        Assert.Equal(2, ui.Painter.Commands.Count);
        b.SetActive(false);
        ui.Draw();
        Assert.Equal([new UiColor(1, 2, 3)], ui.Painter.Commands.Select(c => c.Color));
        b.SetActive(true);
        // Here b is active itself but is a child of a, so hiding the parent must remove both.
        a.SetActive(false);
        ui.Draw();
        Assert.Empty(ui.Painter.Commands);
    }

    /// <summary>
    /// Accepts a difference under 0.01 pixel per component, since scaling leaves small float
    /// errors.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
            MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
