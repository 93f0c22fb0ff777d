/*
 * Lays out the loading screen: a dark backdrop, title, random tip, an empty progress bar and a
 * caption. Nothing here advances the bar. Build hands the bar's Image to a LoadingHandler on its
 * own object, and the fill amount of that Image is what shows progress. Neither argument of Build
 * is read.
 */
using System.Numerics;
using Kerbside.Game.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Ui;

namespace Kerbside.Game.Scenes;

/// <summary>The loading screen every scene change passes through: a title, a tip and the progress bar.</summary>
public static class LoadingScene
{
    private static readonly string[] Tips =
    [
        "Pull into the bay slowly: the bus halts as soon as it touches the stop.",
        "Missed a turn? Respawn puts the bus back at the last checkpoint you passed.",
        "The blue line on the map leads to the next stop.",
        "Watch an advert after a level to double your coins.",
    ];

    public static void Build(Scene scene, object? prepared)
    {
        var canvas = UiBuild.Canvas("LoadingCanvas");
        var t = canvas.Transform;
        ScreenKit.Backdrop(t, ScreenKit.Night);
        UiBuild.Label("Title", t, AnchorPreset.MiddleCenter, new Vector2(0f, -140f), new Vector2(700f, 90f), "KERBSIDE", ScreenKit.DisplayText, ScreenKit.Accent);
        // A new tip is drawn per build. The bound follows the array's length, so tips can be added
        // or removed freely as long as one remains.
        UiBuild.Label("Tip", t, AnchorPreset.MiddleCenter, new Vector2(0f, -40f), new Vector2(760f, 70f), Tips[GameRandom.Range(0, Tips.Length)], ScreenKit.BodyText, ScreenKit.Ink);
        UiBuild.Panel("BarBack", t, AnchorPreset.MiddleCenter, new Vector2(0f, 80f), new Vector2(640f, 28f), ScreenKit.Track, 14f);
        // Centred on BarBack but 8 units smaller both ways, so 4 units of track show around it.
        // The fill starts at zero, so the bar looks empty at first.
        var bar = UiBuild.Node("Bar", t, AnchorPreset.MiddleCenter, new Vector2(0f, 80f), new Vector2(632f, 20f)).AddComponent<Image>(i =>
        {
            i.Color = ScreenKit.Accent;
            i.CornerRadius = 10f;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0f;
        });
        // The interface font holds Latin-1 only: three dots, not an ellipsis character.
        UiBuild.Label("Loading", t, AnchorPreset.MiddleCenter, new Vector2(0f, 130f), new Vector2(400f, 40f), "Loading...", ScreenKit.BodyText, ScreenKit.Muted);
        // Comes last because the handler needs the finished bar.
        new GameObject("LoadingHandler").AddComponent<LoadingHandler>(h => h.slider = bar);
    }
}
