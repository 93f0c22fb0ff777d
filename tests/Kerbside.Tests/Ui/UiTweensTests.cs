/*
 * Runs a fill tween and a text tween side by side on a headless host with 0.05 s frames, stopping
 * once halfway and once past the end.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Tweening;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Ui;

public sealed class UiTweensTests
{
    [Fact]
    public void Fill_and_text_tweens_drive_the_element_and_unscaled_ones_run_at_time_scale_zero()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05);
        var bar = new GameObject("Bar").AddComponent<Image>(i => i.FillAmount = 0.2f);
        var label = new GameObject("Label").AddComponent<Text>(t => t.Value = "-----");
        // With scaled time stopped, only the unscaled clock can move the tweens.
        host.Engine.Time.Scale = 0f;
        var done = 0;
        bar.TweenFill(1f, 1f).SetEase(EaseType.Linear).SetUnscaled(true).OnComplete(() => done++);
        label.TweenText("HELLO", 1f, scramble: true).SetUnscaled(true);
        host.StepSeconds(0.5);
        // Halfway, a linear fill stands at 0.2 + 0.8 * 0.5 = 0.6; the margin covers about one
        // frame of 0.04.
        Assert.InRange(bar.FillAmount, 0.55f, 0.65f);
        Assert.Equal(5, label.Value.Length);
        Assert.NotEqual("HELLO", label.Value);
        host.StepSeconds(0.6);
        // After 1.1 s the one-second tweens rest exactly on their targets, and completion has
        // fired once.
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal("HELLO", label.Value);
        Assert.Equal(1, done);
    }
}
