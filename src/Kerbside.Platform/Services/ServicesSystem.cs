using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Services.Ads;
using Kerbside.Platform.Services.Consent;
using Kerbside.Platform.Ui;
using Raylib_cs;

namespace Kerbside.Platform.Services;

/// <summary>
/// Runs the simulated advertising and consent services inside the frame: pumps both with the real clock at
/// the start of the frame, gives a full-screen ad or the consent form all input while it is open (the
/// interface then takes none), and draws banners, full-screen ads and the form above the interface.
/// </summary>
public sealed class ServicesSystem : EngineSystem
{
    private readonly Func<bool> _blocker;
    private readonly OverlayPainter _overlayPainter = new();
    private UiSystem? _hookedUi;
    private Func<bool>? _previousBlocker;
    private PressTarget _pressed;
    private BannerSlot? _pressedBanner;
    private AppState? _lastWindowState;

    public ServicesSystem()
    {
        _blocker = IsBlocking;
    }

    /// <summary>After the interface (1000) in every phase, so the overlays draw on top of it.</summary>
    public override int Order => 5000;

    /// <summary>Report window focus and minimise as foreground and background; only polled while a window exists.</summary>
    public bool PollWindowState { get; set; }

    /// <summary>Where the overlays draw; none uses the interface's painter.</summary>
    public IUiPainter? Painter { get; set; }

    private static AdService Ads => AdService.Current;

    private static ConsentService Consent => ConsentService.Current;

    private Vector2 ScreenSize => Engine.GetSystem<UiSystem>()?.ScreenSize ?? new Vector2(OverlayLayout.ReferenceWidth, OverlayLayout.ReferenceHeight);

    /// <summary>The layout the overlays are drawn and clicked with this frame.</summary>
    public OverlayLayout Layout => new(ScreenSize);

    /// <summary>True while a full-screen ad or the consent form is open, or a press on a banner is under way.</summary>
    public bool IsBlocking()
    {
        if (Ads.Overlay.IsFullScreenOpen || Consent.IsFormOpen || _pressed == PressTarget.Banner)
        {
            return true;
        }
        var input = Engine.Input;
        return input.GetMouseButtonDown(Core.MouseButton.Left) && BannerAt(input.MousePosition) is not null;
    }

    public override void BeginFrame()
    {
        HookInterface();
        PollWindow();
        var now = Engine.Time.RealTimeDouble;
        Ads.Pump(now);
        Consent.Pump(now);
        LinkNote.Pump(now);
        RouteInput(Engine.Input);
    }

    public override void Draw()
    {
        var painter = Painter ?? Engine.GetSystem<UiSystem>()?.Painter;
        if (painter is not null)
        {
            DrawOverlays(painter);
        }
    }

    /// <summary>Draws the visible banners, the open full-screen ad, the consent form and the link note, in that order.</summary>
    public void DrawOverlays(IUiPainter painter)
    {
        var layout = Layout;
        var overlay = Ads.Overlay;
        var banners = overlay.Banners;
        for (var i = 0; i < banners.Count; i++)
        {
            _overlayPainter.DrawBanner(painter, layout, banners[i]);
        }
        if (overlay.FullScreen is { } slot)
        {
            _overlayPainter.DrawFullScreen(painter, layout, slot);
        }
        if (Consent.IsFormOpen)
        {
            _overlayPainter.DrawConsent(painter, layout);
        }
        if (LinkNote.Address is { } address)
        {
            _overlayPainter.DrawLinkNote(painter, layout, address);
        }
    }

    public override void Shutdown()
    {
        if (_hookedUi is not null && _hookedUi.InputBlocker == _blocker)
        {
            _hookedUi.InputBlocker = _previousBlocker;
        }
        _hookedUi = null;
    }

    private void HookInterface()
    {
        var ui = Engine.GetSystem<UiSystem>();
        if (ui is null || ui == _hookedUi)
        {
            return;
        }
        _hookedUi = ui;
        _previousBlocker = ui.InputBlocker;
        ui.InputBlocker = Combined(_blocker, _previousBlocker);
    }

    /// <summary>
    /// Keeps whatever blocker was there: either one blocks the interface. Apart from the check that runs
    /// every frame, because a closure's captures are made on every call of the method that holds them.
    /// </summary>
    private static Func<bool> Combined(Func<bool> own, Func<bool>? previous) =>
        previous is null ? own : () => own() || previous();

    private void PollWindow()
    {
        if (!PollWindowState || !Raylib.IsWindowReady())
        {
            return;
        }
        var state = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused() ? AppState.Background : AppState.Foreground;
        if (state != _lastWindowState)
        {
            _lastWindowState = state;
            AppStateEventNotifier.NotifyAppState(state);
        }
    }

    private void RouteInput(InputState input)
    {
        var layout = Layout;
        var pos = input.MousePosition;
        var down = input.GetMouseButtonDown(Core.MouseButton.Left);
        var up = input.GetMouseButtonUp(Core.MouseButton.Left);
        var overlay = Ads.Overlay;
        if (Consent.IsFormOpen)
        {
            RouteConsent(input, layout, pos, down, up);
        }
        else if (overlay.FullScreen is { } slot)
        {
            RouteFullScreen(input, layout, slot, pos, down, up);
        }
        else
        {
            RouteBanners(pos, down, up);
        }
        if (!input.GetMouseButton(Core.MouseButton.Left) && !up)
        {
            _pressed = PressTarget.None;
            _pressedBanner = null;
        }
    }

    private void RouteConsent(InputState input, OverlayLayout layout, Vector2 pos, bool down, bool up)
    {
        var dialog = Consent.Dialog;
        if (down)
        {
            _pressed = layout.ConsentButton(consent: true).Contains(pos) ? PressTarget.Consent
                : layout.ConsentButton(consent: false).Contains(pos) ? PressTarget.DoNotConsent
                : PressTarget.Elsewhere;
        }
        if (up)
        {
            var pressed = Release();
            if (pressed == PressTarget.Consent && layout.ConsentButton(consent: true).Contains(pos))
            {
                dialog.Consent();
                return;
            }
            if (pressed == PressTarget.DoNotConsent && layout.ConsentButton(consent: false).Contains(pos))
            {
                dialog.DoNotConsent();
                return;
            }
        }
        if (input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A))
        {
            dialog.Consent();
        }
        else if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B))
        {
            dialog.DoNotConsent();
        }
    }

    private void RouteFullScreen(InputState input, OverlayLayout layout, FullScreenSlot slot, Vector2 pos, bool down, bool up)
    {
        var close = layout.CloseControl;
        if (down)
        {
            _pressed = close.Contains(pos) && slot.CloseAvailable ? PressTarget.Close : PressTarget.Creative;
        }
        if (up)
        {
            var pressed = Release();
            if (pressed == PressTarget.Close && close.Contains(pos))
            {
                Ads.Overlay.CloseFullScreen();
                return;
            }
            if (pressed == PressTarget.Creative && !close.Contains(pos))
            {
                Ads.Overlay.ClickCreative();
            }
        }
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B))
        {
            Ads.Overlay.CloseFullScreen();
        }
    }

    private void RouteBanners(Vector2 pos, bool down, bool up)
    {
        if (down && BannerAt(pos) is { } slot)
        {
            _pressed = PressTarget.Banner;
            _pressedBanner = slot;
        }
        if (up)
        {
            var pressedBanner = _pressedBanner;
            Release();
            if (pressedBanner is not null && BannerAt(pos) == pressedBanner)
            {
                Ads.Overlay.ClickBanner(pressedBanner);
            }
        }
    }

    private PressTarget Release()
    {
        var pressed = _pressed;
        _pressed = PressTarget.None;
        _pressedBanner = null;
        return pressed;
    }

    /// <summary>The top-most visible banner under <paramref name="point"/>, or none.</summary>
    private BannerSlot? BannerAt(Vector2 point)
    {
        var layout = Layout;
        var banners = Ads.Overlay.Banners;
        for (var i = banners.Count - 1; i >= 0; i--)
        {
            if (layout.Banner(banners[i].Size, banners[i].Position).Contains(point))
            {
                return banners[i];
            }
        }
        return null;
    }

    private enum PressTarget { None, Elsewhere, Banner, Close, Creative, Consent, DoNotConsent }
}
