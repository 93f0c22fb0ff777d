/*
 * Runs the gallery scene in a host without a window and checks it through its named objects. The
 * scene is loaded and stepped first, then the systems are counted, the buttons pressed and the
 * clock moved on, so each later check builds on the state the earlier ones left.
 */
using Kerbside.Game.Scenes;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Rendering;
using Kerbside.Platform.Tweening;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Rendering;

public class GalleryHeadlessTests
{
    [Fact]
    public void Without_a_window_the_gallery_builds_counts_presses_and_fires_its_animation_event()
    {
        var scenes = new SceneTable().Add(7, "gallery", GalleryScene.Build, GalleryScene.Prepare);
        using var host = new HeadlessHost(new EngineOptions { Scenes = scenes });
        host.Engine.Scenes.LoadScene("gallery");
        // Objects are looked up only after these steps, once the requested scene has been built
        // and its components have run.
        host.Step();
        host.Step();

        var render = host.Engine.GetSystem<RenderSystem>()!;
        Assert.Equal(2, render.CameraCount);
        Assert.True(render.RendererCount >= 9, $"{render.RendererCount} renderers");
        Assert.True(host.Engine.GetSystem<TweenSystem>()!.RunningCount >= Enum.GetValues<EaseType>().Length);
        foreach (var ease in Enum.GetValues<EaseType>())
        {
            Assert.NotNull(GameObject.Find("Marker" + ease));
        }

        var button = GameObject.Find(GalleryScene.PressMeButton)!.GetComponent<Button>()!;
        var label = GameObject.Find("PressedLabel")!.GetComponent<Text>()!;
        Assert.True(button.Press());
        Assert.Equal("Pressed 1 time", label.Value);
        button.Press();
        Assert.Equal("Pressed 2 times", label.Value);
        // A disabled button refuses the press and reports that by returning false.
        Assert.False(GameObject.Find("DisabledButton")!.GetComponent<Button>()!.Press());

        var events = GameObject.Find("EventLabel")!.GetComponent<Text>()!;
        Assert.EndsWith("fired 0×", events.Value);
        // The label must still read 0 before this jump. The 3.2 simulated seconds then bring
        // exactly two firings, so a lost or doubled event shows in the count.
        host.StepSeconds(3.2);
        Assert.EndsWith("fired 2×", events.Value);
    }
}
