/*
 * Checks what the UI graphics (text, images, outlines, fills and the shine) ask a painter to draw.
 * A test puts elements on the fixture's canvas, calls Draw, and reads the commands that the
 * recording painter kept for that one pass. Expected rectangles are plain arithmetic on the
 * element's size, the fixed-width test font and the canvas scale, so a change in layout rules
 * shows up as a changed number. Several tests alter the same component and draw again, which also
 * proves that a property set after the first draw takes effect.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Ui;

public sealed class GraphicTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each has its own engine,
    /// canvas and painter, and Dispose releases them afterwards.
    /// </summary>
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private Text Label(string value, Vector2 size, Action<Text> setup)
    {
        // The box starts at (100, 100) from the canvas's top-left corner. The caller's setup runs
        // after the value and the size of 20 are set, so it can override both.
        var go = _ui.Element("t", null, AnchorPreset.TopLeft, new Vector2(100, 100), size);
        return go.AddComponent<Text>(t => { t.Value = value; t.FontSize = 20; setup(t); });
    }

    // The test font is monospaced: a character is 10 px wide at size 20.
    [Theory]
    [InlineData(TextAlign.TopLeft, 100, 100)]
    [InlineData(TextAlign.MiddleCenter, 175, 140)]
    [InlineData(TextAlign.BottomRight, 250, 180)]
    public void Labels_align_inside_their_rectangle(TextAlign align, float x, float y)
    {
        Label("hello", new Vector2(200, 100), t => t.Alignment = align);
        _ui.Draw();
        var cmd = Assert.Single(_ui.Painter.TextCommands("hello"));
        // The word is 5 * 10 = 50 px wide and 20 px high in a box from (100, 100) to (300, 200).
        // Centred, it starts at 100 + (200 - 50) / 2 = 175 and 100 + (100 - 20) / 2 = 140; at the
        // bottom right, at 300 - 50 = 250 and 200 - 20 = 180.
        Assert.Equal(new Vector2(x, y), cmd.Rect.Min);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_new_lines_and_a_long_word_stands_alone()
    {
        // A width of 100 px holds ten characters: "one two" needs 70 px, while adding "three"
        // would make 130. The 15-letter word needs 150 and overflows its line instead of being
        // split.
        var t = Label("one two three\nfour extraordinarily x", new Vector2(100, 300), t => { t.Wrap = true; t.Alignment = TextAlign.TopLeft; });
        _ui.Draw();
        var lines = Enumerable.Range(0, t.LineCount).Select(i => t.Line(i).ToString()).ToArray();
        Assert.Equal(["one two", "three", "four", "extraordinarily", "x"], lines);
        // Lines advance by 23 px, 1.15 times the font size of 20, starting at the top of the box.
        Assert.Equal([100f, 123f, 146f, 169f, 192f], _ui.Painter.Commands.Select(c => c.Rect.Y));
    }

    [Fact]
    public void Auto_fit_shrinks_to_fit_but_not_below_the_minimum()
    {
        // Twenty characters at half the font size each are 10 times the size in width, so 100 px
        // allows a size of at most 10. The range leaves room for a fit slightly under that.
        var t = Label("twenty characters!!!", new Vector2(100, 40), t => { t.AutoFit = true; t.MinFontSize = 4; });
        _ui.Draw();
        Assert.InRange(t.LastPixelSize, 9f, 10f);
        // At size 15 the text would be 150 px wide and does not fit, yet the minimum wins. The new
        // text also has twenty characters, so the minimum alone accounts for the different size.
        t.MinFontSize = 15;
        t.Value = "twenty characters!!?";
        _ui.Draw();
        Assert.Equal(15f, t.LastPixelSize);
    }

    [Fact]
    public void Text_scales_with_the_canvas()
    {
        // Both axes are 1.5 times the 1280x720 reference, so the font size of 20 reaches the
        // painter as 30 screen pixels.
        _ui.Ui.ScreenSize = new Vector2(1920, 1080);
        Label("x", new Vector2(100, 50), _ => { });
        _ui.Draw();
        Assert.Equal(30f, Assert.Single(_ui.Painter.Commands).Size);
    }

    [Fact]
    public void An_outline_draws_behind_its_shape_or_text_and_only_while_enabled()
    {
        var panel = _ui.Element("p", null, AnchorPreset.TopLeft, new Vector2(10, 10), new Vector2(100, 50));
        panel.AddComponent<Image>(i => i.Color = UiColor.White);
        var outline = panel.AddComponent<Outline>(o => { o.Color = UiColor.Black; o.Distance = new Vector2(3, 3); });
        var label = Label("hi", new Vector2(100, 50), _ => { });
        label.Color = UiColor.White;
        label.GameObject.AddComponent<Outline>();
        _ui.Draw();
        var cmds = _ui.Painter.Commands;
        // The outline grows the panel by its distance of 3 on all four sides: 10 - 3 = 7 for the
        // corner, 100 + 6 and 50 + 6 for the size. It has to come first in the list, or it would
        // cover the panel.
        Assert.Equal(new UiRect(7, 7, 106, 56), cmds[0].Rect);
        Assert.Equal(UiColor.Black, cmds[0].Color);
        Assert.Equal(new UiRect(10, 10, 100, 50), cmds[1].Rect);
        // Four outline copies plus the text itself make five; the white text must be the last
        // command so that it lies over its copies.
        Assert.Equal(5, cmds.Count(c => c.Kind == UiDrawKind.Text));
        Assert.Equal(UiColor.White, cmds[^1].Color);

        outline.Enabled = false;
        _ui.Draw();
        Assert.Equal(new UiRect(10, 10, 100, 50), _ui.Painter.Commands[0].Rect);
    }

    /// <summary>
    /// A quarter of 200 px is 50 and a quarter of 100 px is 25. Filling from the right or the
    /// bottom starts at the remaining three quarters (x = 150, y = 75), and the texture coordinates
    /// start at 0.75 in step with it, so the picture is cropped and not squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0, 0, 50, 100, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 150, 0, 50, 100, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0, 75, 200, 25, 0, 0.75f, 1, 0.25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0, 0, 200, 25, 0, 0, 1, 0.25f)]
    public void Linear_fill_draws_the_filled_part_of_rectangle_and_texture(FillMethod method, FillOrigin origin, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var go = _ui.Element("bar", null, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(200, 100));
        var image = go.AddComponent<Image>(i => { i.Texture = new UiTexture(64, 64); i.FillMethod = method; i.FillOrigin = origin; i.FillAmount = 0.25f; });
        _ui.Draw();
        var cmd = Assert.Single(_ui.Painter.Commands);
        Assert.Equal(new UiRect(x, y, w, h), cmd.Rect);
        Assert.Equal(new UiRect(u, v, uw, vh), cmd.Uv);

        // An empty fill must issue no command at all, not one with a zero-sized rectangle.
        image.FillAmount = 0f;
        _ui.Draw();
        Assert.Empty(_ui.Painter.Commands);
    }

    [Fact]
    public void Radial_fill_and_preserve_aspect()
    {
        var go = _ui.Element("ring", null, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(200, 100));
        var image = go.AddComponent<Image>(i => { i.FillMethod = FillMethod.Radial360; i.FillAmount = 0.3f; i.FillClockwise = false; });
        _ui.Draw();
        var radial = Assert.Single(_ui.Painter.Commands);
        // The recorded fraction carries the direction in its sign: 0.3 filled anticlockwise is
        // kept as -0.3.
        Assert.Equal((UiDrawKind.Radial, -0.3f), (radial.Kind, radial.Fraction));

        // With no fill method the amount of 0.3 still set on the image has no effect. The square
        // texture is scaled by the smaller ratio, min(200 / 50, 100 / 50) = 2, giving 100x100, and
        // centred at x = (200 - 100) / 2 = 50.
        image.FillMethod = FillMethod.None;
        image.Texture = new UiTexture(50, 50);
        image.PreserveAspect = true;
        _ui.Draw();
        Assert.Equal(new UiRect(50, 0, 100, 100), Assert.Single(_ui.Painter.Commands).Rect);
    }

    [Fact]
    public void Shine_sweeps_across_clipped_then_rests_for_the_interval()
    {
        var time = 0f;
        var go = _ui.Element("b", null, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(200, 50));
        go.AddComponent<Image>();
        // The clock reads the captured variable, so the test picks the moment of the sweep without
        // stepping the engine. With no slant, the band's X is simply its left edge.
        go.AddComponent<ShineEffect>(s => { s.Width = 40; s.Speed = 280; s.SlantDegrees = 0; s.Interval = 1; s.Clock = () => time; });
        // Sweep distance: 200 + 2 * 40 = 280 px, one second at 280 px/s; then one second of rest.
        var xs = new List<float>();
        foreach (var t in new[] { 0.25f, 0.5f, 0.75f })
        {
            time = t;
            _ui.Draw();
            var cmds = _ui.Painter.Commands;
            Assert.Equal([UiDrawKind.FillRect, UiDrawKind.PushClip, UiDrawKind.Quad, UiDrawKind.PopClip], cmds.Select(c => c.Kind));
            Assert.Equal(new UiRect(0, 0, 200, 50), cmds[1].Rect);
            xs.Add(cmds[2].Rect.X);
        }
        // The band starts just outside the left edge, so its X is -40 + 280 * t: 30, 100 and 170
        // at the three moments.
        Assert.Equal([30f, 100f, 170f], xs);
        // Sweep and rest make a cycle of two seconds. At 1.5 the effect rests and the image is the
        // sole command; 2.5 is half a second into the next cycle, so the clip and the band are
        // back.
        time = 1.5f;
        _ui.Draw();
        Assert.Single(_ui.Painter.Commands);
        time = 2.5f;
        _ui.Draw();
        Assert.Equal(4, _ui.Painter.Commands.Count);
    }
}
