/*
 * Tests scene changes, both direct and in the background. A SceneTable maps build indexes and
 * names to builder callbacks; a load request is only recorded, and a later host step swaps the
 * scenes. A background load adds a loader function that runs on another thread, and its result is
 * handed to the builder.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;

namespace Kerbside.Tests.Core;

public sealed class SceneTests
{
    [Fact]
    public void Loads_replace_scene_objects_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        var table = new SceneTable()
            .Add(0, "first", (_, _) => { new GameObject("one"); new GameObject("keeper").KeepAcrossLoads(); })
            .Add(1, "second", (_, _) => new GameObject("two"));
        using var host = new HeadlessHost(new EngineOptions { Scenes = table });
        SceneManager.LoadScene(0);
        host.Step();
        // The reference is taken now because Find could not return the object once the second
        // scene has replaced it.
        var one = GameObject.Find("one")!;
        SceneManager.LoadScene("second");
        Assert.True(one.IsAlive);
        host.Step();
        Assert.False(one.IsAlive);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("two"));
        Assert.Equal("second", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void Background_load_reports_progress_waits_for_activation_and_then_builds()
    {
        // Holds the loader at its halfway point so the test can look at an unfinished load. The
        // loader's own wait is limited to 10 seconds, so a failed test does not leave it blocked
        // for good.
        using var gate = new ManualResetEventSlim();
        var table = new SceneTable()
            .Add(0, "menu", (_, _) => new GameObject("menu"))
            .Add(5, "drive", (_, data) => new GameObject((string)data!), report =>
            {
                report(0.5f);
                gate.Wait(TimeSpan.FromSeconds(10));
                report(1f);
                return "city";
            });
        using var host = new HeadlessHost(new EngineOptions { Scenes = table });
        SceneManager.LoadScene(0);
        host.Step();
        var op = SceneManager.LoadSceneAsync(5);
        // Must be set while the gate still holds the loader, otherwise a step could activate the
        // scene before the checks below.
        op.AllowSceneActivation = false;
        // Loading fills the first 0.9 of the progress and activation the rest, so a reported 0.5
        // shows as 0.45.
        Assert.True(SpinWait.SpinUntil(() => op.Progress >= 0.45f, 5000));
        host.Step();
        Assert.False(op.IsDone);
        Assert.Equal("menu", SceneManager.GetActiveScene().Name);
        gate.Set();
        // The loader thread reports its last progress a moment before it returns: wait for the return itself.
        Assert.True(SpinWait.SpinUntil(() => op.Work!.IsCompleted, 5000));
        host.Step();
        Assert.False(op.IsDone);
        // With the loader finished but activation held back, progress rests at 0.9 and the menu
        // scene stays; the step after permission is given completes the operation.
        Assert.Equal(0.9f, op.Progress);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.Find("city"));
        Assert.Null(GameObject.Find("menu"));
    }
}
