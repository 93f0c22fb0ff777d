/*
 * Sets up what the UI tests share: a headless engine, its UI system, a recording painter and a
 * canvas. Tests build elements through Element or Button, then either drive input, where each
 * helper steps the host so that the engine sees the change, or call Draw and inspect the painter's
 * commands. The owner must dispose the fixture, which disposes the host.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Ui;

namespace Kerbside.Tests.Ui;

/// <summary>A headless engine with one 1280x720 reference canvas and helpers to place elements and click.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 1280, float height = 720)
    {
        // The host comes first because the UI system belongs to its engine. The painter is already
        // there: property initialisers run before the constructor's body.
        Host = new HeadlessHost();
        Ui = Host.Engine.GetOrAddSystem<UiSystem>();
        Ui.ScreenSize = new Vector2(width, height);
        Ui.Painter = Painter;
        CanvasObject = new GameObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }

    public UiSystem Ui { get; }

    public RecordingUiPainter Painter { get; } = new();

    public GameObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public InputState Input => Host.Input;

    public GameObject Element(string name, Transform? parent, AnchorPreset preset, Vector2 position, Vector2 size)
    {
        // Without a parent the element goes directly on the fixture's canvas.
        var go = new GameObject(name, parent ?? CanvasObject.Transform);
        go.AddComponent<RectTransform>().Place(preset, position, size);
        return go;
    }

    /// <summary>A button centred at <paramref name="center"/> (reference pixels from the top-left), with an image to tint.</summary>
    public Button Button(string name, Vector2 center, Vector2? size = null, Transform? parent = null, List<string>? clicks = null)
    {
        var go = Element(name, parent, AnchorPreset.TopLeft, center, size ?? new Vector2(100, 40));
        // Place has used the centre as the position; moving the pivot to the middle makes the box
        // lie around it. A centre of (100, 100) with the default size covers 50 to 150 across and
        // 80 to 120 down.
        go.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        if (clicks is not null)
        {
            b.OnClick.AddListener(() => clicks.Add(name));
        }
        return b;
    }

    public void MoveMouse(float x, float y)
    {
        Input.MousePosition = new Vector2(x, y);
        Host.Step();
    }

    /// <summary>Presses at <paramref name="down"/> and releases at <paramref name="up"/> (screen pixels), one frame each.</summary>
    public void Click(Vector2 down, Vector2? up = null)
    {
        // Press and release need separate frames, or the engine would not see the button held.
        Input.MousePosition = down;
        Input.SetMouseButton(MouseButton.Left, true);
        Host.Step();
        Input.MousePosition = up ?? down;
        Input.SetMouseButton(MouseButton.Left, false);
        Host.Step();
    }

    public void Click(float x, float y) => Click(new Vector2(x, y));

    public void Tap(Key key, bool shift = false)
    {
        // Shift goes down in the same frame as the key, so the combination is seen at once; both
        // are up for the second frame.
        Input.SetKey(Key.LeftShift, shift);
        Input.SetKey(key, true);
        Host.Step();
        Input.SetKey(key, false);
        Input.SetKey(Key.LeftShift, false);
        Host.Step();
    }

    public void Tap(PadButton button)
    {
        Input.SetPadButton(button, true);
        Host.Step();
        Input.SetPadButton(button, false);
        Host.Step();
    }

    public void Draw()
    {
        // Clearing first leaves one pass's commands in the painter. No frame is stepped here, so
        // input and engine time stay as they were.
        Painter.Clear();
        Ui.DrawAll(Painter);
    }

    public void Dispose() => Host.Dispose();
}
