/*
 * Tests the key that asks for a screenshot: how the picture is named, that one press gives one
 * picture, and how the outcome is told on screen. CapScreenShot only puts a file name among the
 * rendering's capture requests. The tests then act as the host, taking the requests after a step
 * and, for the notice, reporting a result that the next step picks up. Most scenes here are bare
 * ones stepped at 0.1 s, so the expected times can be counted in frames.
 */
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

[Collection(SceneCollection.Name)]
public class CapScreenShotTests
{
    /// <summary>
    /// Hundredths are cut off, not rounded: 0.999 s is 99.9 hundredths and gives 99.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 12.345f, "1080X1920 1234.png")]
    [InlineData(540, 960, 0f, "540X960 0.png")]
    [InlineData(540, 960, 0.999f, "540X960 99.png")]
    [InlineData(720, 1280, 100000.5f, "720X1280 10000050.png")] // past 10^7 still plain digits
    public void TheNameJoinsTheScreenSizeAndGameTimeInHundredths(int width, int height, float gameTime, string expected) =>
        Assert.Equal(expected, CapScreenShot.FileName(width, height, gameTime));

    private static (World World, HeadlessHost Host) KeyScene()
    {
        var world = new World(seed: 1);
        TestLog.FailOnErrors(world);
        world.RegisterScene(0, w => w.CreateObject("Shots").AddComponent<CapScreenShot>());
        // At 0.1 s a step, frame n ends at n * 0.1 s, which a name shows as n * 10.
        var host = new HeadlessHost(world, 0.1f);
        host.Load(0);
        return (world, host);
    }

    [Fact]
    public void HoldingTheKeySavesOnePictureAndEachNewPressAnother()
    {
        var (world, host) = KeyScene();
        var names = new List<string>();
        // Taking the requests also empties them, so a name lands in the list once, in the frame
        // that asked for it.
        void Frame(bool held)
        {
            world.Input.FeedKey(Key.C, held);
            host.Step();
            names.AddRange(world.Rendering.TakeCaptureRequests());
        }

        Frame(false);
        for (int i = 0; i < 5; i++) Frame(true);
        Assert.Equal(["540X960 20.png"], names); // the press in frame 2, at 0.2 s
        // The five held frames end at 0.6 s. This release is at 0.7 s and the next press at 0.8 s,
        // hence 80; holding on at 0.9 s adds nothing.
        Frame(false);
        Frame(true);
        Frame(true);
        Assert.Equal(["540X960 20.png", "540X960 80.png"], names);
    }

    [Fact]
    public void AfterAReloadTheNamesGoOnFromTheGameTime()
    {
        var (world, host) = KeyScene();
        host.Step(10);
        world.LoadScene(0);
        host.Step();
        world.Input.FeedKey(Key.C, true);
        host.Step();
        // LevelTime began again with the reload, while the name counts all 12 steps: 10 + 1 + 1 at
        // 0.1 s make 1.2 s, or 120.
        Assert.True(world.Clock.LevelTime < 0.25f);
        Assert.Equal(["540X960 120.png"], world.Rendering.TakeCaptureRequests());
    }

    [Fact]
    public void TheLevelCarriesTheKey()
    {
        var world = new World(seed: 2);
        TestLog.FailOnErrors(world);
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        host.Step(3);
        world.Input.FeedKey(Key.C, true);
        host.Step();
        var name = Assert.Single(world.Rendering.TakeCaptureRequests());
        // The time part is left open, as this test is about the real level having the component,
        // not about the clock.
        Assert.StartsWith("540X960 ", name);
        Assert.EndsWith(".png", name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_outcome_of_a_capture_shows_on_a_short_line_then_goes(bool saved)
    {
        var world = new World(seed: 1);
        CapScreenShot shots = null!;
        world.RegisterScene(0, w =>
        {
            shots = w.CreateObject("Shots").AddComponent<CapScreenShot>();
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var note = w.CreateObject("Note", canvas.Transform);
            note.AddComponent<UiRect>();
            shots.noticeTxt = note.AddComponent<TextLabel>();
            // The label starts hidden, as there is no outcome to tell yet.
            note.SetActive(false);
        });
        var host = new HeadlessHost(world, 0.1f);
        host.Load(0);
        host.Step();
        Assert.Null(shots.Notice);

        world.Input.FeedKey(Key.C, true);
        host.Step();
        world.Input.FeedKey(Key.C, false);
        // the host saves what the frame asked for after drawing it, and says how it went
        var name = Assert.Single(world.Rendering.TakeCaptureRequests());
        world.Rendering.ReportCapture(saved
            ? new CaptureResult(name, "screenshots/" + name, null)
            : new CaptureResult(name, null, "Permission denied"));
        host.Step();
        Assert.Equal(saved ? $"Saved screenshots/{name}" : "Screenshot not saved: Permission denied", shots.Notice);

        // The notice outlasts 22 more steps but not 26, so it goes between 2.2 and 2.6 s after the
        // step that showed it.
        host.Step(22); // 2.3 s on
        Assert.NotNull(shots.Notice);
        host.Step(4);
        Assert.Null(shots.Notice);

        // asked every frame, an empty hand-over allocates nothing
        long before = GC.GetAllocatedBytesForCurrentThread();
        var none = world.Rendering.TakeCaptureResults();
        // The counter is read again before Assert.Empty, whose own allocations would otherwise be
        // counted.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Empty(none);
    }
}
