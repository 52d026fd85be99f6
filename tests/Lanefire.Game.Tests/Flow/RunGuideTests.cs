using Lanefire.Engine;

namespace Lanefire.Game.Tests.Flow;

/// <summary>The progress bar and the one-time tips, over one whole idle run of the real level.</summary>
[Collection(SceneCollection.Name)]
public class RunGuideTests
{
    private sealed record Sample(float Z, bool Crafting, GameState State, float BarAlpha, float Fill, bool GateTip, float GateAlpha, bool WallTip, float WallAlpha);

    /// <summary>A run with no input but, if <paramref name="nudge"/>, a short tap of D at the start (which sends the start hint away).</summary>
    private static (List<Sample> Samples, LevelProgress Bar) IdleRun(int seed, bool nudge = true)
    {
        var world = new World(seed: seed);
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        if (nudge) host.Script = (input, frame) => input.FeedKey(Key.D, frame is >= 2 and <= 4);
        var bar = world.Find("LevelProgress")!.GetComponent<LevelProgress>()!;
        var gateTip = world.Find("GateTip")!.GetComponent<OneTimeTip>()!;
        var wallTip = world.Find("WallTip")!.GetComponent<OneTimeTip>()!;
        var runner = PlayerMovement.instance;
        var samples = new List<Sample>();
        for (int i = 0; i < 30 * 240 && GameManager.instance.gameState == GameState.Playing; i++)
        {
            host.Step();
            samples.Add(new Sample(runner.Transform.Position.Z, runner.IsCrafting, GameManager.instance.gameState,
                bar.group.Alpha, bar.Progress,
                gateTip.IsShowing, gateTip.group.Alpha, wallTip.IsShowing, wallTip.group.Alpha));
        }
        host.Step(30);
        samples.Add(new Sample(runner.Transform.Position.Z, runner.IsCrafting, GameManager.instance.gameState,
            bar.group.Alpha, bar.Progress, gateTip.IsShowing, gateTip.group.Alpha, wallTip.IsShowing, wallTip.group.Alpha));
        Assert.Equal(GameState.Failed, GameManager.instance.gameState);
        return (samples, bar);
    }

    [Fact]
    public void The_bar_fills_with_the_way_hides_at_the_table_and_is_full_at_the_wall()
    {
        var (samples, bar) = IdleRun(seed: 4);
        Assert.Equal(0f, samples[0].Fill, 2);
        Assert.Equal(1f, samples[0].BarAlpha);

        // on the track it shows the runner's way, and never goes back
        var track = samples.Where(s => !s.Crafting && s.Z > 20f && s.Z < bar.wallZ - 5f).ToList();
        Assert.All(track, s => Assert.InRange(s.Fill, s.Z / bar.wallZ - 0.01f, s.Z / bar.wallZ + 0.01f));
        for (int i = 1; i < samples.Count; i++) Assert.True(samples[i].Fill >= samples[i - 1].Fill);

        // at the table it is gone once faded, and back after it
        int table = samples.FindIndex(s => s.Crafting);
        Assert.True(table > 0);
        Assert.Equal(0f, samples[table + 10].BarAlpha);
        int leftTable = samples.FindIndex(table, s => !s.Crafting);
        Assert.Equal(1f, samples[leftTable + 10].BarAlpha);
        Assert.InRange(samples[table].Fill, CraftingContent.ZoneZ / bar.wallZ - 0.02f, CraftingContent.ZoneZ / bar.wallZ + 0.02f);

        // the table's mark sits where the table is on the way
        var mark = bar.tableMark!;
        float width = mark.Transform.Parent!.GetComponent<UiRect>()!.Size.X;
        Assert.Equal(width * CraftingContent.ZoneZ / bar.wallZ, mark.AnchoredPosition.X, 0);

        // the run ends at the wall: full
        Assert.Equal(1f, samples[^1].Fill);
    }

    [Fact]
    public void Each_tip_shows_once_when_it_matters_and_then_stays_gone()
    {
        var (samples, _) = IdleRun(seed: 4);

        var gate = samples.Where(s => s.GateTip).ToList();
        Assert.NotEmpty(gate);
        // it comes as the first gate nears and fades as the runner passes it (a third of a second)
        Assert.InRange(gate[0].Z, InterfaceContent.FirstGateZ - 25f, InterfaceContent.FirstGateZ - 20f);
        Assert.All(gate, s => Assert.InRange(s.Z, InterfaceContent.FirstGateZ - 25f, InterfaceContent.FirstGateZ + 2f + 4f));
        Assert.Contains(gate, s => s.GateAlpha == 1f);
        int gateGone = samples.FindLastIndex(s => s.GateTip);
        Assert.All(samples.Skip(gateGone + 12), s => Assert.Equal(0f, s.GateAlpha)); // faded, and never again

        var wall = samples.Where(s => s.WallTip && s.State == GameState.Playing).ToList();
        Assert.NotEmpty(wall);
        Assert.All(wall, s => Assert.True(s.Z >= InterfaceContent.WallFrontZ - 32f));
        Assert.Contains(wall, s => s.WallAlpha == 1f);
        Assert.Equal(0f, samples[^1].WallAlpha); // gone once the run ended
        Assert.All(samples.Where(s => s.Z < InterfaceContent.WallFrontZ - 32f), s => Assert.Equal(0f, s.WallAlpha));
    }

    [Fact]
    public void The_gate_tip_waits_while_the_start_hint_is_up()
    {
        // nobody steers: "Drag to steer" stays up to the table, and the gate tip's moment passes unseen
        var (samples, _) = IdleRun(seed: 4, nudge: false);
        Assert.DoesNotContain(samples, s => s.GateTip || s.GateAlpha > 0f);
        Assert.Contains(samples, s => s.WallTip); // by the wall the start hint is long gone
    }
}
