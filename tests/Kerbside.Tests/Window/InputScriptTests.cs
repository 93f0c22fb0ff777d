/*
 * Pins down how a text script of input steps is parsed and played, without opening a window. Parse
 * splits the text at semicolons; Apply is then called once per frame in rising order and puts the
 * steps that are due into an input state, which the tests read back. Bad text is tested by parsing
 * alone, one test plays a script against buttons in a headless host, and the others use a bare
 * input state with scene numbers supplied by the loop.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Window;

public class InputScriptTests
{
    /// <summary>
    /// The cases include missing frames and coordinates, unknown verbs and names, a scene anchor
    /// without its number, a clock of zero and key numbers that are refused.
    /// </summary>
    [Theory]
    [InlineData("click 640,360")]
    [InlineData("click 640@3")]
    [InlineData("click a,b@3")]
    [InlineData("tap 1,2@3")]
    [InlineData("key Nope@3")]
    [InlineData("key Enter@-1")]
    [InlineData("key Enter@scene+3")]
    [InlineData("key Enter@+x")]
    [InlineData("pad Z@3")]
    [InlineData("shot @3")]
    [InlineData("clock 0")]
    [InlineData("key 400@5")]
    [InlineData("key -1@5")]
    [InlineData("key 99999@5")]
    public void Malformed_steps_are_refused_with_the_step_named(string step)
    {
        // A valid step stands in front, so the parser must get past it and still name the bad one.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("click 1,1@1; " + step));
        Assert.Contains(step.Trim(), e.Message);
    }

    [Fact]
    public void A_scripted_click_presses_the_button_under_it_once()
    {
        using var host = new HeadlessHost();
        host.Engine.GetOrAddSystem<UiSystem>().ScreenSize = new Vector2(1280, 720);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var hits = new List<string>();
        // The buttons are 200 wide and start 500 apart, so no point lies in both; 700,120 is meant
        // for Right.
        foreach (var (name, x) in new[] { ("Left", 100f), ("Right", 600f) })
        {
            var go = new GameObject(name, canvas.Transform);
            go.AddComponent<RectTransform>().Place(AnchorPreset.TopLeft, new Vector2(x, 100), new Vector2(200, 50));
            go.AddComponent<Image>();
            go.AddComponent<Button>().OnClick.AddListener(() => hits.Add(name));
        }

        // The stray spaces are part of the test, and so is the order: the step for frame 3 is
        // written before the one for frame 1, and both must still fire on time.
        var script = InputScript.Parse(" click 700,120@3 ;key Space@1");
        Assert.Equal(2, script.Count);
        var spaceSeen = new List<int>();
        for (var frame = 0; frame < 10; frame++)
        {
            // Input goes in before the step, so the host handles it within the same frame.
            script.Apply(host.Input, frame);
            host.Step();
            if (host.Input.GetKey(Key.Space))
            {
                spaceSeen.Add(frame);
            }
        }

        Assert.Equal(["Right"], hits);
        // A key given for frame 1 is held through frame 2 and is up again at frame 3.
        Assert.Equal([1, 2], spaceSeen);
        Assert.False(host.Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(new Vector2(700, 120), host.Input.MousePosition);
    }

    [Fact]
    public void Anchored_steps_follow_each_other_through_the_scenes_in_the_order_written()
    {
        // Scene 2 starts at frame 10, so Enter falls on 13 and the shot two later on 15. Scene 1
        // starts at 20, which puts the pad on 21 and quit four later on 25. The last step has a
        // plain frame number and does not wait for those before it.
        var script = InputScript.Parse("clock 0.05; key Enter@scene2+3; shot a.png@+2; pad A@scene1+1; quit@+4; key Space@1");
        Assert.Equal(0.05, script.FrameSeconds);
        var input = new InputState();
        // Scene 0 for frames 0-9, scene 2 for 10-19, scene 1 from 20 on.
        var enter = new List<int>();
        var pad = new List<int>();
        var shots = new List<(int, string)>();
        var quit = -1;
        for (var frame = 0; frame < 40; frame++)
        {
            // Apply is the call that receives the scene, so it has to run before this frame's
            // shots and quit are asked for.
            script.Apply(input, frame, frame < 10 ? 0 : frame < 20 ? 2 : 1);
            if (input.GetKey(Key.Enter))
            {
                enter.Add(frame);
            }
            if (input.GetPadButton(PadButton.A))
            {
                pad.Add(frame);
            }
            shots.AddRange(script.ShotsAt(frame).Select(f => (frame, f)));
            if (quit < 0 && script.QuitsAt(frame))
            {
                quit = frame;
            }
        }
        Assert.Equal([13, 14], enter);
        Assert.Equal([(15, "a.png")], shots);
        // The pad step waits for scene 1 after the shot: frame 20, plus one.
        Assert.Equal([21, 22], pad);
        // No pad was connected by hand; playing the pad step must have done it.
        Assert.True(input.PadConnected);
        Assert.Equal(25, quit);
        Assert.Equal(25, script.LastFrame);
    }

    [Fact]
    public void A_step_waiting_for_a_scene_that_never_comes_never_fires()
    {
        var script = InputScript.Parse("key Enter@scene4+0");
        var input = new InputState();
        for (var frame = 0; frame < 20; frame++)
        {
            script.Apply(input, frame, 3);
            Assert.False(input.GetKey(Key.Enter));
        }
        // A step whose scene was not reached has no frame, hence -1; without a clock step the
        // frame time stays null.
        Assert.Equal(-1, script.LastFrame);
        Assert.Null(script.FrameSeconds);
    }
}
