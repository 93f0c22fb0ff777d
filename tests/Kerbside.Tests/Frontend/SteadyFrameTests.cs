using Kerbside.Game.Boot;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Frontend;

/// <summary>A front-end screen left alone runs its frames without allocating: the town drives by, the stand turns, the highlights breathe.</summary>
public sealed class SteadyFrameTests
{
    [Theory]
    [InlineData(SceneNames.MainMenuIndex)]
    [InlineData(SceneNames.VehicleSelectionIndex)]
    [InlineData(SceneNames.LevelSelectionIndex)]
    [InlineData(SceneNames.ModeSelectionIndex)]
    public void A_screen_at_rest_allocates_nothing_per_frame(int scene)
    {
        using var f = new FrontendFixture();
        f.Settings.SetInt("CompletedLevel", 4);
        f.Open(scene);
        f.CloseAd();
        // Past the tweens of the screen's start and the music's first re-pick gate; then laid out,
        // input-checked and drawn every frame.
        f.StepSeconds(3);
        var painter = new NullPainter();
        for (var i = 0; i < 10; i++)
        {
            f.Step();
            f.Ads.Ui.DrawAll(painter);
        }

        // One frame's one-off in the first window is forgiven (seen once in a fresh Release build, in no
        // frame that repeats: the runtime's own work on this thread); the screen's own allocations show in
        // every window.
        var first = Window(f, painter);
        if (first.Total == 0)
        {
            return;
        }
        var second = Window(f, painter);
        Assert.True(second.Total == 0, $"first window {first.Report}; second window {second.Report}");
    }

    /// <summary>Bytes allocated over 120 frames, and which frames allocated and what was logged meanwhile.</summary>
    private static (long Total, string Report) Window(FrontendFixture f, IUiPainter painter)
    {
        var lines = f.Ads.Lines.Count;
        var per = new long[120];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < per.Length; i++)
        {
            var b = GC.GetAllocatedBytesForCurrentThread();
            f.Step();
            f.Ads.Ui.DrawAll(painter);
            per[i] = GC.GetAllocatedBytesForCurrentThread() - b;
        }
        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        var frames = string.Join(",", per.Select((v, i) => (v, i)).Where(x => x.v > 0).Select(x => $"{x.i}:{x.v}"));
        return (total, $"{total} bytes in frames {frames}; lines {string.Join(" | ", f.Ads.Lines.Skip(lines))}");
    }

    /// <summary>Draws nothing and remembers nothing, so only the screen's own work is counted.</summary>
    private sealed class NullPainter : IUiPainter
    {
        public IUiFont DefaultFont { get; } = new Font();

        public void FillRect(in UiRect rect, UiColor color) { }

        public void FillRectRounded(in UiRect rect, float radius, UiColor color) { }

        public void DrawRectLines(in UiRect rect, float thickness, UiColor color) { }

        public void DrawTexture(UiTexture texture, in UiRect rect, in UiRect uv, UiColor tint) { }

        public void DrawTextureDisc(UiTexture texture, in UiRect rect, in UiRect uv, UiColor tint) { }

        public void FillRadial(in UiRect rect, float fraction, float startDegrees, bool clockwise, UiColor color) { }

        public void FillQuad(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, System.Numerics.Vector2 d, UiColor color) { }

        public void DrawText(IUiFont font, ReadOnlySpan<char> text, System.Numerics.Vector2 position, float pixelSize, UiColor color) { }

        public System.Numerics.Vector2 MeasureText(IUiFont font, ReadOnlySpan<char> text, float pixelSize) => font.Measure(text, pixelSize);

        public void PushClip(in UiRect rect) { }

        public void PopClip() { }

        private sealed class Font : IUiFont
        {
            public System.Numerics.Vector2 Measure(ReadOnlySpan<char> text, float pixelSize) => new(text.Length * pixelSize * 0.5f, pixelSize);

            public void Draw(ReadOnlySpan<char> text, System.Numerics.Vector2 position, float pixelSize, UiColor color) { }
        }
    }
}
