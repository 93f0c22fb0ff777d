/*
 * Checks event bindings that name their target method with a string, as set up by AddCall on
 * button clicks and slider changes. The nested Screen component writes down the calls it receives,
 * so a test compares one list for both order and arguments. Calls run in the order they were
 * added.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Ui;

public sealed class BindingTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// These methods are reached through strings, so a rename or a changed parameter breaks the
    /// bindings at run time and not at compile time.
    /// </summary>
    private sealed class Screen : Component
    {
        public readonly List<string> Calls = [];

        public void Routed(int index) => Calls.Add($"Routed {index}");

        public void Plain() => Calls.Add("Plain");

        public void Named(string name) => Calls.Add($"Named {name}");

        public void Volume(float v) => Calls.Add($"Volume {v}");

        public void Fails() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_press_bound_by_name_reaches_the_operation_with_its_argument()
    {
        var screen = new GameObject("Screen").AddComponent<Screen>();
        var panel = _ui.Element("panel", null, AnchorPreset.StretchAll, Vector2.Zero, Vector2.Zero);
        var b = _ui.Button("b", new Vector2(100, 100));
        b.OnClick.AddCall(screen, "Routed", 3);
        // Throws between two good bindings: "Plain" and the later calls must still run.
        b.OnClick.AddCall(screen, "Fails");
        b.OnClick.AddCall(screen, "Plain");
        // The target here is the GameObject, yet the call lands on its Screen component; SetActive
        // below belongs to the GameObject itself.
        b.OnClick.AddCall(screen.GameObject, "Named", "Click");
        b.OnClick.AddCall(panel, "SetActive", false);
        _ui.Click(100, 100);
        Assert.Equal(["Routed 3", "Plain", "Named Click"], screen.Calls);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_binding_to_a_component_on_an_inactive_object_still_runs()
    {
        var host = new GameObject("Hidden");
        var screen = host.AddComponent<Screen>();
        host.SetActive(false);
        var b = _ui.Button("b", new Vector2(100, 100));
        b.OnClick.AddCall(screen, "Plain");
        // Added second, so "Plain" runs while its object is still inactive.
        b.OnClick.AddCall(host, "SetActive", true);
        Assert.True(b.Press());
        Assert.Equal(["Plain"], screen.Calls);
        Assert.True(host.ActiveSelf);
    }

    [Fact]
    public void Slider_name_bindings_receive_the_new_value_unless_they_carry_their_own()
    {
        var screen = new GameObject("Screen").AddComponent<Screen>();
        var slider = _ui.Element("s", null, AnchorPreset.TopLeft, Vector2.Zero, new Vector2(100, 20)).AddComponent<Slider>();
        // With no stored argument, Volume receives the new 0.75 and Plain, which takes none, is
        // simply called; Routed keeps its own 9.
        slider.ValueChanged.AddCall(screen, "Volume");
        slider.ValueChanged.AddCall(screen, "Plain");
        slider.ValueChanged.AddCall(screen, "Routed", 9);
        slider.Value = 0.75f;
        Assert.Equal(["Volume 0.75", "Plain", "Routed 9"], screen.Calls);
    }
}
