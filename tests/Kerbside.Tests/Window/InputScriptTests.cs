using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Window;

public class InputScriptTests
{
    [Theory]
    [InlineData("click 640,360")]
    [InlineData("click 640@3")]
    [InlineData("click a,b@3")]
    [InlineData("tap 1,2@3")]
    [InlineData("key Nope@3")]
    [InlineData("key Enter@-1")]
    [InlineData("key 400@5")]
    [InlineData("key -1@5")]
    [InlineData("key 99999@5")]
    public void Malformed_steps_are_refused_with_the_step_named(string step)
    {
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
        foreach (var (name, x) in new[] { ("Left", 100f), ("Right", 600f) })
        {
            var go = new GameObject(name, canvas.Transform);
            go.AddComponent<RectTransform>().Place(AnchorPreset.TopLeft, new Vector2(x, 100), new Vector2(200, 50));
            go.AddComponent<Image>();
            go.AddComponent<Button>().OnClick.AddListener(() => hits.Add(name));
        }

        var script = InputScript.Parse(" click 700,120@3 ;key Space@1");
        Assert.Equal(2, script.Count);
        var spaceSeen = new List<int>();
        for (var frame = 0; frame < 10; frame++)
        {
            script.Apply(host.Input, frame);
            host.Step();
            if (host.Input.GetKey(Key.Space))
            {
                spaceSeen.Add(frame);
            }
        }

        Assert.Equal(["Right"], hits);
        Assert.Equal([1, 2], spaceSeen);
        Assert.False(host.Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(new Vector2(700, 120), host.Input.MousePosition);
    }
}
