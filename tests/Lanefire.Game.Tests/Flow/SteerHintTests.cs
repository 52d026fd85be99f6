/*
 * Loads the real level and checks the steering hint: it sways while nobody steers, leaves on a
 * drag or a key, and ignores a press that does not move. Load gives each test a fresh world, and
 * the tests then set the host's script, which feeds the input for each step.
 */
using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

[Collection(SceneCollection.Name)]
public class SteerHintTests
{
    private static (World World, HeadlessHost Host, GameObject Hint) Load()
    {
        var world = new World(seed: 3);
        TestLog.FailOnErrors(world);
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        var hint = world.Find("SteerHint")!;
        return (world, host, hint);
    }

    [Fact]
    public void The_hint_stays_and_sways_until_the_player_steers()
    {
        var (_, host, hint) = Load();
        var finger = hint.GetComponent<SteerHint>()!.swayer!;
        var xs = new List<float>();
        // Twenty samples three steps apart cover about two seconds, enough for the spread between
        // the extremes to show the sway.
        for (int i = 0; i < 20; i++) { host.Step(3); xs.Add(finger.AnchoredPosition.X); }
        Assert.True(hint.ActiveSelf);
        Assert.Equal(1f, hint.GetComponent<PanelGroup>()!.Alpha);
        Assert.True(xs.Max() - xs.Min() > 40f, "the finger dot should sway");
        var labels = new List<TextLabel>();
        hint.GetComponentsInChildren(labels);
        Assert.Equal("Drag to steer", labels.Single().Text);
    }

    public static TheoryData<string> Steers => new() { "drag", "key" };

    [Theory]
    [MemberData(nameof(Steers))]
    public void Steering_fades_the_hint_out_for_good(string how)
    {
        var (_, host, hint) = Load();
        host.Step(10);
        float x = 200f;
        // The drag moves ten units further each frame, from 210 to 240 over the four steps, as a
        // pointer held still would not count.
        host.Script = (input, _) =>
        {
            if (how == "drag") input.FeedPointer(new Vector2(x += 10f, 300f), true);
            else input.FeedKey(Key.D, true);
        };
        host.Step(4);
        Assert.True(hint.GetComponent<SteerHint>()!.IsLeaving);
        // The input is let go while the hint is leaving, which must not bring it back.
        host.Script = (input, _) => input.ReleaseAll();
        host.Step(20);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void A_press_without_moving_does_not_count_as_steering()
    {
        var (_, host, hint) = Load();
        host.Script = (input, _) => input.FeedPointer(new Vector2(270f, 300f), true);
        host.Step(15);
        Assert.False(hint.GetComponent<SteerHint>()!.IsLeaving);
        Assert.True(hint.ActiveSelf);
    }
}
