/*
 * Measures how long the loading screen waits before it opens its destination, on both the menu and
 * the gameplay path. Start builds a small host with a two-scene table, sets the static routing
 * request on LoadingHandler and loads the screen; the test then steps simulated time and looks for
 * the "Arrived" object.
 */
using Kerbside.Game.Audio;
using Kerbside.Game.Boot;
using Kerbside.Game.Frontend;
using Kerbside.Game.Scenes;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Tests.Frontend;

public sealed class LoadingHandlerTests : IDisposable
{
    /// <summary>
    /// The routing request is static and outlives a host, so it is put back to keep one test's
    /// values from reaching the next.
    /// </summary>
    public void Dispose()
    {
        LoadingHandler.Levelindex = 2;
        LoadingHandler.isgameplay = false;
        LoadingHandler.timedelay = 5f;
    }

    private static HeadlessHost Start(bool gameplay, float delay)
    {
        var destination = gameplay ? SceneNames.GameplayIndex : SceneNames.MainMenuIndex;
        var scenes = new SceneTable()
            .Add(SceneNames.LoadingIndex, SceneNames.Loading, LoadingScene.Build)
            .Add(destination, "Destination", (_, _) => new GameObject("Arrived"));
        var host = new HeadlessHost(new EngineOptions { Scenes = scenes }, frameSeconds: 0.05);
        var music = new GameObject("Music");
        music.AddComponent<AudioSource>(s => s.Loop = true);
        music.AddComponent<BGMUSICScript>(m =>
        {
            m.MenuMusic = [new AudioClip("m", new float[100], 100)];
            m.GameplayeMusic = [new AudioClip("g", new float[100], 100)];
            // Starts muted so that the test can see the loading screen lift the mute.
            m.MuteBG = true;
        });
        host.Step();
        LoadingHandler.Levelindex = destination;
        LoadingHandler.isgameplay = gameplay;
        LoadingHandler.timedelay = delay;
        // Time is stopped on purpose: the screen must set the scale back to 1 itself.
        host.Engine.Time.Scale = 0f;
        SceneManager.LoadScene(SceneNames.Loading);
        // One frame loads the screen, the next starts it.
        host.StepFrames(2);
        return host;
    }

    // path, timedelay, seconds after the loading screen starts when the destination must not yet be there, and when it must
    [Theory]
    [InlineData(false, 5f, 5.3, 5.8)]
    [InlineData(false, 3f, 3.3, 3.8)]
    [InlineData(true, 5f, 5.3, 5.9)]
    [InlineData(true, 3f, 3.3, 3.9)]
    public void The_destination_opens_half_a_second_plus_the_delay_after_the_loading_screen_starts(bool gameplay, float delay, double notYet, double by)
    {
        using var host = Start(gameplay, delay);
        Assert.Equal(1f, host.Engine.Time.Scale);
        host.StepSeconds(0.6);
        Assert.False(BGMUSICScript.Instance!.MuteBG);
        Assert.True(BGMUSICScript.Instance.GetComponent<AudioSource>()!.IsPlaying);
        // The stay takes 0.5 seconds plus the delay. For a delay of 5 that is 5.5, which lies
        // between the 5.3 and 5.8 of its row; the 0.6 already stepped is subtracted.
        host.StepSeconds(notYet - 0.6);
        Assert.Null(GameObject.Find("Arrived"));
        Assert.True(host.StepUntil(() => GameObject.Find("Arrived") is not null, by - notYet));
    }
}
