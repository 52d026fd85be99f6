/*
 * Checks the desktop host's small building blocks one by one: reading the command line, caching
 * built copies of sources, culling spheres, ranking frame times, resolving capture paths, and
 * carrying mouse and key input into the engine. Nearly all of it works on plain values with no
 * window open. The pointer test goes furthest: it registers a scene, loads it in a HeadlessHost
 * and feeds a press and a release between steps. The cache tests count builds and collect released
 * copies through callbacks, so they judge the cache by what it asks for as well as by what it
 * returns.
 */
using System.Numerics;
using Lanefire.Desktop.Hosting;
using Lanefire.Desktop.Rendering;
using Lanefire.Engine;
using Lanefire.Game;

namespace Lanefire.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void NoFlagsPlaysTheLevelInA540By960Window()
    {
        // An empty argument list must give the defaults without an error, and the tuple below pins
        // the numbers themselves, since comparing with new Options() alone would still pass if a
        // default changed.
        var (o, error) = CommandLine.Parse([]);
        Assert.Null(error);
        Assert.Equal(new Options(), o);
        Assert.Equal((540, 960, false, SceneChoice.Level), (o!.Width, o.Height, o.Headless, o.Scene));
    }

    [Fact]
    public void EveryFlagIsRead()
    {
        // The seed value starts with a dash and the path holds a space, so the parser must take
        // the argument after a flag as its value and not mistake -4 for another flag.
        var (o, error) = CommandLine.Parse(["--size", "720x1280", "--seed", "-4", "--frames", "120", "--screenshot", "a b.png",
            "--screenshot-frame", "7", "--autoplay", "--stats", "--scene", "check"]);
        Assert.Null(error);
        // SizeGiven is expected beside the two dimensions because --size sets it too, which tells
        // a chosen size apart from the default one.
        Assert.Equal(new Options
        {
            Width = 720, Height = 1280, Seed = -4, Frames = 120, ScreenshotPath = "a b.png", ScreenshotFrame = 7,
            Autoplay = true, Stats = true, Scene = SceneChoice.Check, SizeGiven = true,
        }, o);
    }
}

public class ResourceCacheTests
{
    private sealed class Source(int version)
    {
        public int Version = version;
    }

    /// <summary>
    /// As a record this compares by value, with From compared by reference because Source defines
    /// no equality. Tests that care which copy came back therefore use Assert.Same or
    /// Assert.NotSame.
    /// </summary>
    private sealed record Copy(Source From, int Version);

    private readonly List<Copy> _released = new();
    /// <summary>
    /// Counts calls of the build callback. xUnit creates a new instance of the class for each test,
    /// so this and the released list start fresh every time.
    /// </summary>
    private int _made;

    /// <summary>
    /// Wires the three callbacks: build counts and stamps the copy with the source's current
    /// version, the second reads the version to compare against, and release appends to _released
    /// in the order copies are let go.
    /// </summary>
    private ResourceCache<Source, Copy> Make(int idleFrames) =>
        new(s => { _made++; return new Copy(s, s.Version); }, s => s.Version, _released.Add, idleFrames);

    [Fact]
    public void OneCopyPerSourceUntilTheSourceChanges()
    {
        using var cache = Make(90);
        var a = new Source(0);
        var first = cache.Get(a);
        Assert.Same(first, cache.Get(a));
        // A second source with the same version still gets its own copy, so entries are keyed by
        // the source object and not by its version.
        Assert.NotSame(first, cache.Get(new Source(0)));
        Assert.Equal(2, _made);

        // Going from version 0 to 1 makes the stored copy stale. The next Get builds a new one and
        // releases the old at once, without waiting for an EndFrame, and Count stays 2 because the
        // entry is replaced, not added.
        a.Version++;
        var rebuilt = cache.Get(a);
        Assert.Equal(1, rebuilt.Version);
        Assert.Equal([first], _released);
        Assert.Equal(2, cache.Count);
    }

    [Fact]
    public void ACopyThatCanBeRefreshedInPlaceIsKept()
    {
        // Refresh returns true for versions below 2, meaning the copy was updated in place, and
        // false from 2 on, which makes the cache fall back to building again.
        var refreshed = new List<Copy>();
        using var cache = new ResourceCache<Source, Copy>(s => { _made++; return new Copy(s, s.Version); }, s => s.Version, _released.Add,
            refresh: (s, c) => { refreshed.Add(c); return s.Version < 2; });
        var a = new Source(0);
        var copy = cache.Get(a);
        a.Version = 1;
        // The copy's own Version stays 0 after a refresh, so the cache has to remember which
        // version it refreshed to, or the second Get would refresh again.
        Assert.Same(copy, cache.Get(a));
        Assert.Same(copy, cache.Get(a)); // refreshed once per change, not per use
        a.Version = 2; // this change cannot be made in place
        var rebuilt = cache.Get(a);
        Assert.NotSame(copy, rebuilt);
        // Refresh was tried on the same copy twice: accepted at version 1, turned down at version
        // 2. Only the second led to a release and a second build.
        Assert.Equal([copy, copy], refreshed);
        Assert.Equal([copy], _released);
        Assert.Equal(2, _made);
    }

    [Fact]
    public void CopiesLeftUnusedAreReleasedAndTheRestKept()
    {
        using var cache = Make(idleFrames: 20);
        var kept = new Source(0);
        var dropped = new Source(0);
        // Asked for once, before the first frame ends, so it goes unused for all 100 frames, well
        // past the limit of 20.
        var droppedCopy = cache.Get(dropped);
        for (int frame = 0; frame < 100; frame++)
        {
            cache.Get(kept);
            cache.EndFrame();
        }
        Assert.Equal([droppedCopy], _released);
        Assert.Equal(1, cache.Count);

        // A level reload: all new sources, the old ones never asked for again.
        for (int reload = 0; reload < 5; reload++)
        {
            // Each batch is used for 60 frames, three times the idle limit, which is long enough
            // for the batch before it to expire.
            var fresh = Enumerable.Range(0, 10).Select(_ => new Source(0)).ToArray();
            for (int frame = 0; frame < 60; frame++)
            {
                foreach (var s in fresh) cache.Get(s);
                cache.EndFrame();
            }
        }
        // Ten is the live batch, and up to twenty leaves room for one earlier batch still waiting
        // to expire. With nothing released the count would be 51: the kept source and five batches
        // of ten.
        Assert.InRange(cache.Count, 10, 20);
    }

    [Fact]
    public void DisposeReleasesEverything()
    {
        // Not a using declaration, because the Dispose call is itself the step under test and the
        // counts are read after it.
        var cache = Make(90);
        cache.Get(new Source(0));
        cache.Get(new Source(3));
        cache.Dispose();
        Assert.Equal(2, _released.Count);
        Assert.Equal(0, cache.Count);
    }
}

public class FrustumTests
{
    // A camera at the origin looking along +z, 60° tall, square.
    private static readonly Frustum View = new(Vector3.Zero, Quaternion.Identity, 60f, 1f, 0.3f, 100f);

    /// <summary>
    /// A sphere is skipped only when its centre lies more than its radius outside a plane. At x
    /// 6.5, z 10 the distance past the right plane is 6.5 × cos 30° − 10 × sin 30° ≈ 0.63, less
    /// than radius 1, so it shows. At y 8 the same sum gives about 1.93, so it is skipped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)] // behind
    [InlineData(0f, 0f, -0.5f, 1f, true)] // reaches past the near plane
    [InlineData(0f, 0f, 150f, 10f, false)] // beyond the far plane
    [InlineData(0f, 0f, 105f, 10f, true)]
    [InlineData(20f, 0f, 10f, 1f, false)] // far to the right
    [InlineData(-20f, 0f, 10f, 1f, false)]
    [InlineData(6.5f, 0f, 10f, 1f, true)] // just over the right edge (tan 30° × 10 ≈ 5.77)
    [InlineData(0f, 8f, 10f, 1f, false)] // above
    [InlineData(0f, -6.2f, 10f, 1f, true)]
    public void SpheresOutsideAPlaneAreSkipped(float x, float y, float z, float radius, bool visible) =>
        Assert.Equal(visible, View.Intersects(new Vector3(x, y, z), radius));

    [Fact]
    public void TheViewTurnsWithTheCamera()
    {
        // Turned a quarter to the right (+z toward +x), the camera sees +x and no longer +z.
        var turned = new Frustum(Vector3.Zero, Rotation.Euler(0f, 90f, 0f), 60f, 1f, 0.3f, 100f);
        Assert.True(turned.Intersects(new Vector3(10f, 0f, 0f), 0.5f));
        Assert.False(turned.Intersects(new Vector3(0f, 0f, 10f), 0.5f));
    }
}

public class RunReportTests
{
    [Fact]
    public void PercentilesUseTheNearestRank()
    {
        // The values run from 100 down to 1, so Percentile cannot count on sorted input: taking
        // the 50th entry as given would yield 51 instead of 50. An empty list gives 0 and does not
        // throw.
        var values = Enumerable.Range(1, 100).Select(i => (double)i).Reverse().ToList();
        Assert.Equal(50, FrameMeter.Percentile(values, 0.5));
        Assert.Equal(99, FrameMeter.Percentile(values, 0.99));
        Assert.Equal(0, FrameMeter.Percentile([], 0.5));
    }
}

public class CapturePathTests
{
    [Fact]
    public void PlainNamesLandInTheCaptureFolderAndRootedPathsStay()
    {
        string folder = Path.Combine(Path.GetTempPath(), "shots");
        Assert.Equal(Path.Combine(folder, "540X960 1234.png"), SceneRenderer.CapturePath(folder, "540X960 1234.png"));
        string rooted = Path.Combine(Path.GetTempPath(), "elsewhere", "a.png");
        Assert.Equal(rooted, SceneRenderer.CapturePath(folder, rooted));
    }
}

public class PointerTests
{
    private sealed class Clicks
    {
        public int Count;
    }

    /// <summary>A button in the top-left corner of the screen, hit or missed by a mouse click given in Raylib's coordinates.</summary>
    [Theory]
    [InlineData(10f, 10f, 1)] // top left, where the button is
    [InlineData(10f, 950f, 0)] // bottom left: a y that was not flipped would land here
    [InlineData(530f, 10f, 0)]
    public void AMouseClickReachesTheButtonUnderIt(float mouseX, float mouseY, int expected)
    {
        var world = new World(1);
        // An error logged while the scene loads or steps fails the test. Otherwise the cases that
        // expect no click could pass with a broken scene.
        world.LogSink = (level, line) =>
        {
            if (level == LogLevel.Error) Assert.Fail("error line logged: " + line);
        };
        var clicks = new Clicks();
        world.RegisterScene(0, w =>
        {
            var canvas = w.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = w.CreateObject("Button", canvas.Transform);
            var rect = go.AddComponent<UiRect>();
            // With y pointing up, (0, 1) is the top-left corner. Using it for both anchor and
            // pivot makes the button hang right and down from that corner of the canvas.
            rect.Anchor = rect.Pivot = new Vector2(0f, 1f);
            rect.Size = new Vector2(120, 60);
            go.AddComponent<UiButton>().OnClick = () => clicks.Count++;
        });
        var host = new HeadlessHost(world);
        host.Load(0);
        // Raylib measures y down from the top and the engine up from the bottom, so the conversion
        // needs the screen height: a mouse y of 10 becomes height − 10.
        Vector2 pointer = WindowHost.ToEnginePointer(new Vector2(mouseX, mouseY), world.Screen.Height);

        // One step runs before any input, then press and release each get their own step, so the
        // world sees the pointer down in one step and up in the next.
        host.Step();
        world.Input.FeedPointer(pointer, true);
        host.Step();
        world.Input.FeedPointer(pointer, false);
        host.Step();

        Assert.Equal(expected, clicks.Count);
    }
}

public class HostFrameTests
{
    [Fact]
    public void AFrameReadOverTwoPollsKeepsEveryPressEitherSawAndTheNewestStates()
    {
        var earlier = HostFrame.Idle();
        earlier.Mouse = new Vector2(10, 10);
        earlier.MouseHeld = true;
        earlier.MousePressed = true;
        earlier.Pressed = HostKeys.Escape;
        // Game key presses are one bit per key, so those of two polls can be merged without losing
        // either. Whether a key is held is set separately through Hold.
        earlier.GameKeyPresses = 1u << (int)Key.A;
        earlier.Hold(Key.A);

        var now = HostFrame.Idle();
        now.Mouse = new Vector2(40, 12);
        now.MouseReleased = true;
        now.Pressed = HostKeys.F11;
        now.GameKeyPresses = 1u << (int)Key.D;
        now.Hold(Key.D);

        // The newer reading is the receiver and the older the argument. Swapping them would keep
        // the same presses but report the stale held states and pointer position.
        var frame = now.After(earlier);
        // the presses of both readings
        Assert.True(frame.MousePressed && frame.MouseReleased);
        Assert.Equal(HostKeys.Escape | HostKeys.F11, frame.Pressed);
        Assert.True(frame.PressedKey(Key.A) && frame.PressedKey(Key.D));
        // the states of the newer one: the button let go, A let go, D held, the pointer where it is now
        Assert.False(frame.MouseHeld);
        Assert.False(frame.Holds(Key.A));
        Assert.True(frame.Holds(Key.D));
        Assert.Equal(now.Mouse, frame.Mouse);
        Assert.False(frame.CloseRequested);
        // A close request behaves like a press: seen only by the earlier poll, it still reaches
        // the merged frame.
        earlier.CloseRequested = true;
        Assert.True(now.After(earlier).CloseRequested);
    }
}
