/*
 * Checks how raw feeds of mouse, touch and keys turn into what a frame reads: presses, holds,
 * releases, movement and the horizontal axis. Most tests go through Run, whose script feeds the
 * input for a frame and whose probe reads it inside that frame's step; the rest feed an InputState
 * or a World directly. Feeds collect until a frame begins and are then folded into one state, so a
 * feed has to come before the step that should see it.
 */
using System.Numerics;

namespace Lanefire.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// A record, so the expected and actual lists compare by value. Delta and Position are zero
    /// when there is no touch to read.
    /// </summary>
    private sealed record Reading(int Touches, Vector2 Delta, Vector2 Position, bool Down, bool Held, bool Up);

    /// <summary>The touch and the pointer as a frame sees them.</summary>
    private static Reading Read(InputState input) => new(
        input.TouchCount,
        input.TouchCount > 0 ? input.GetTouch(0).DeltaPosition : Vector2.Zero,
        input.TouchCount > 0 ? input.GetTouch(0).Position : Vector2.Zero,
        input.PointerDown, input.PointerHeld, input.PointerUp);

    /// <summary>Steps the scripted frames and reads the input inside each frame's per-frame step.</summary>
    private static List<T> Run<T>(int frames, Action<InputState, long> script, Func<InputState, T> read, float frameTime = 1f / 30f)
    {
        // Gets one reading per frame, so index i holds frame i + 1; the script is handed frame
        // numbers that start at 1.
        var readings = new List<T>();
        var host = Kit.Host(w =>
        {
            var probe = w.CreateObject("Reader").AddComponent<Probe>();
            probe.onFrame = p => readings.Add(read(p.World.Input));
        }, frameTime);
        host.Script = script;
        host.Step(frames);
        return readings;
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("touch")]
    public void A_held_pointer_is_one_touch_whose_movement_starts_at_zero_on_the_press_frame(string source)
    {
        // frame: 1 up at (0, 0); 2 pressed at (100, 100); 3 held at (110, 95); 4 held still; 5 released; 6 up
        var at = new Dictionary<long, (Vector2 Pos, bool Held)>
        {
            // The jump from (0, 0) to (100, 100) comes with the press and must not count as
            // movement.
            [1] = (new(0, 0), false),
            [2] = (new(100, 100), true),
            [3] = (new(110, 95), true),
            [4] = (new(110, 95), true),
            [5] = (new(120, 90), false),
            [6] = (new(120, 90), false),
        };
        var readings = Run(6, (input, frame) =>
        {
            var (pos, held) = at[frame];
            // A lifted finger has no position, so null stands for release, whereas the mouse goes
            // on reporting where it is.
            if (source == "mouse") input.FeedPointer(pos, held);
            else input.FeedTouch(held ? pos : null);
        }, Read);

        // One list serves both sources. Frame 3 moves by (110, 95) − (100, 100) = (10, −5); in
        // frame 5 the touch is already gone and the release shows for that frame only.
        Assert.Equal(new[]
        {
            new Reading(0, Vector2.Zero, Vector2.Zero, false, false, false),
            new Reading(1, Vector2.Zero, new(100, 100), true, true, false),
            new Reading(1, new(10, -5), new(110, 95), false, true, false),
            new Reading(1, Vector2.Zero, new(110, 95), false, true, false),
            new Reading(0, Vector2.Zero, Vector2.Zero, false, false, true),
            new Reading(0, Vector2.Zero, Vector2.Zero, false, false, false),
        }, readings);
    }

    [Fact]
    public void The_pointer_position_follows_the_mouse_while_it_is_up()
    {
        var readings = Run(2, (input, frame) => input.FeedPointer(new Vector2(frame * 10, 5), false), input => input.PointerPosition);
        Assert.Equal(new[] { new Vector2(10, 5), new Vector2(20, 5) }, readings);
    }

    [Fact]
    public void A_key_reports_down_once_per_press()
    {
        // Two presses, so down is expected at 2 and 6 and up at 5 and 7; the seventh frame is
        // there to see the second release.
        var heldOn = new HashSet<long> { 2, 3, 4, 6 };
        var readings = Run(7, (input, frame) => input.FeedKey(Key.C, heldOn.Contains(frame)),
            input => (input.GetKeyDown(Key.C), input.GetKey(Key.C), input.GetKeyUp(Key.C)));

        // The i + 1 turns a list index back into a frame number.
        Assert.Equal(new[] { 2, 6 }, readings.Select((r, i) => (r, i)).Where(x => x.r.Item1).Select(x => x.i + 1));
        Assert.Equal(new[] { 2, 3, 4, 6 }, readings.Select((r, i) => (r, i)).Where(x => x.r.Item2).Select(x => x.i + 1));
        Assert.Equal(new[] { 5, 7 }, readings.Select((r, i) => (r, i)).Where(x => x.r.Item3).Select(x => x.i + 1));
    }

    /// <summary>
    /// Three units a second over 0.1 s is 0.3 a frame. The ramp stops at its ends: 0.9 goes to 1,
    /// not 1.2, and 0.1 goes back to 0, not −0.2. Reversing from 1 gives −0.3 at once, because the
    /// old direction's value is dropped first.
    /// </summary>
    public static TheoryData<string, float[]> AxisCases => new()
    {
        // keys held in each frame (frame time 0.1 s), axis read in that frame
        { "D D D D D . . . . .", new[] { 0.3f, 0.6f, 0.9f, 1f, 1f, 0.7f, 0.4f, 0.1f, 0f, 0f } },
        { "Left Left . .", new[] { -0.3f, -0.6f, -0.3f, 0f } },
        { "Right Right Right Right A A", new[] { 0.3f, 0.6f, 0.9f, 1f, -0.3f, -0.6f } }, // reversing starts from rest
        { "D D A+D A+D", new[] { 0.3f, 0.6f, 0.3f, 0f } },                                  // both at once: back to rest
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void The_horizontal_axis_ramps_at_three_units_a_second_toward_the_held_direction_and_back(string script, float[] expected)
    {
        var frames = script.Split(' ');
        var readings = Run(frames.Length, (input, frame) =>
        {
            // Each script entry names all the keys held in that frame, so whatever it leaves out
            // has to be let go first. A key that stays held is released and pressed again before
            // the frame begins, and its ramp must carry on regardless.
            input.ReleaseAll();
            foreach (var key in frames[frame - 1].Split('+'))
                if (key != ".") input.FeedKey(Enum.Parse<Key>(key), true);
        }, input => input.GetAxis("Horizontal"), frameTime: 0.1f);

        Assert.Equal(expected.Length, readings.Count);
        // Compared with a tolerance, since repeated steps of 0.3 do not add up exactly in floats.
        for (int i = 0; i < expected.Length; i++) Kit.Near(expected[i], readings[i]);
    }

    /// <summary>
    /// Feeds between frames, as from a window that draws faster than the simulation steps: each
    /// frame's feeds in order ("C" pressed, "." released), and down/held/up as that frame reads them.
    /// </summary>
    [Theory]
    [InlineData("C. | . | .", "DH. ..U ...")]        // tapped and let go before the first frame: one press
    [InlineData("C | C | C.", "DH. .H. ..U")]        // held, then let go: no second press
    [InlineData("C | .C | C", "DH. DH. .H.")]        // let go and pressed again between frames: a new press
    [InlineData("C.C. | . | .", "DH. ..U ...")]      // two taps between two frames count once
    [InlineData(". | C | C.", "... DH. ..U")]
    public void A_key_tapped_between_two_frames_still_counts_as_one_press(string feeds, string expected)
    {
        // Without the trim, the spaces around the bars would be fed as releases, and "C " would
        // become a tap.
        var frames = feeds.Split('|').Select(f => f.Trim()).ToArray();
        var readings = Run(frames.Length, (input, frame) =>
        {
            foreach (char c in frames[frame - 1]) input.FeedKey(Key.C, c == 'C');
        }, input => $"{(input.GetKeyDown(Key.C) ? 'D' : '.')}{(input.GetKey(Key.C) ? 'H' : '.')}{(input.GetKeyUp(Key.C) ? 'U' : '.')}");

        // A tap that is over before the frame still reads as down and held there, and its release
        // moves to the next frame. In "C | .C | C" the release in between is not reported; frame 2
        // shows just the new press.
        Assert.Equal(expected, string.Join(' ', readings));
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("touch")]
    public void A_click_between_two_frames_is_one_press_and_release_and_movement_adds_up(string source)
    {
        void Feed(InputState input, Vector2 at, bool held)
        {
            if (source == "mouse") input.FeedPointer(at, held);
            else input.FeedTouch(held ? at : null);
        }
        var readings = Run(4, (input, frame) =>
        {
            switch (frame)
            {
                // The release is held back for frame 2, but a new press arrives there, so that
                // frame reads as a fresh press with no release and no movement from (50, 60).
                case 1: Feed(input, new(50, 60), true); Feed(input, new(50, 60), false); break; // a quick click
                case 2: Feed(input, new(100, 100), true); break;
                // Three moves in one frame add up: (4, 0) + (6, −3) + (5, −7) = (15, −10).
                case 3: Feed(input, new(104, 100), true); Feed(input, new(110, 97), true); Feed(input, new(115, 90), true); break;
                case 4: Feed(input, new(115, 90), false); break;
            }
        }, Read);

        Assert.Equal(new[]
        {
            new Reading(1, Vector2.Zero, new(50, 60), true, true, false),
            new Reading(1, Vector2.Zero, new(100, 100), true, true, false),
            new Reading(1, new(15, -10), new(115, 90), false, true, false),
            new Reading(0, Vector2.Zero, Vector2.Zero, false, false, true),
        }, readings);
    }

    [Fact]
    public void A_pending_feed_given_back_replays_the_same_frame()
    {
        // C is pressed and let go before any frame begins, so the pending feed has to carry the
        // tap itself and not just which keys are held at the end.
        var a = new InputState();
        a.FeedKey(Key.D, true);
        a.FeedKey(Key.C, true);
        a.FeedKey(Key.C, false);
        a.FeedPointer(new Vector2(3, 4), true);
        var b = new InputState();
        b.Feed(a.PendingFeed);
        Assert.Equal(a.PendingFeed, b.PendingFeed);
        // Both get the same frame time because the axis ramps with time; otherwise the comparison
        // below would not hold.
        a.BeginFrame(1f / 30f);
        b.BeginFrame(1f / 30f);
        Assert.Equal((true, true, true, true), (b.GetKeyDown(Key.C), b.GetKey(Key.D), b.PointerDown, b.GetAxis("Horizontal") == a.GetAxis("Horizontal")));
    }

    /// <summary>
    /// One coordinate that is not finite drops the whole sample: (5, −∞) leaves x at 100 too.
    /// Finite ones are clamped axis by axis, so (−40, 2000) becomes (0, 960).
    /// </summary>
    public static TheoryData<float, float, float, float> Positions => new()
    {
        // fed x, y; seen x, y on a 540 × 960 screen after a good sample at (100, 200)
        { float.PositiveInfinity, 5f, 100f, 200f },
        { float.NaN, float.NaN, 100f, 200f },
        { 5f, float.NegativeInfinity, 100f, 200f },
        { -40f, 2000f, 0f, 960f },
        { 1e30f, -1e30f, 540f, 0f },
        { 300f, 400f, 300f, 400f },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Pointer_and_touch_positions_are_dropped_when_not_numbers_and_held_to_the_screen(float x, float y, float seenX, float seenY)
    {
        var world = new World(1);
        world.Screen.Width = 540;
        world.Screen.Height = 960;
        // The good sample needs a step of its own, so that there is an earlier position to fall
        // back on.
        world.Input.FeedPointer(new Vector2(100, 200), true);
        world.Step(1f / 30f);
        world.Input.FeedPointer(new Vector2(x, y), true);
        world.Step(1f / 30f);
        Assert.Equal(new Vector2(seenX, seenY), world.Input.PointerPosition);

        // A second world, so that the position left by the mouse cannot satisfy the touch checks.
        var touched = new World(1);
        touched.Screen.Width = 540;
        touched.Screen.Height = 960;
        touched.Input.FeedTouch(new Vector2(100, 200));
        touched.Step(1f / 30f);
        touched.Input.FeedTouch(new Vector2(x, y));
        touched.Step(1f / 30f);
        Assert.Equal(new Vector2(seenX, seenY), touched.Input.PointerPosition);
        // The movement is derived from positions, so a bad sample let through would show up here
        // as infinity or NaN.
        var delta = touched.Input.GetTouch(0).DeltaPosition;
        Assert.True(float.IsFinite(delta.X) && float.IsFinite(delta.Y));
    }

    [Fact]
    public void A_new_finger_that_is_not_a_number_is_no_finger()
    {
        // Unlike a finger already down, this one has no earlier position to keep, so a single NaN
        // coordinate means no touch begins.
        var world = new World(1);
        world.Input.FeedTouch(new Vector2(float.NaN, 3f));
        world.Step(1f / 30f);
        Assert.False(world.Input.PointerHeld);
        Assert.Equal(0, world.Input.TouchCount);
    }
}
