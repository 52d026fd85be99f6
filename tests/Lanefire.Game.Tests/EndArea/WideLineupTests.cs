using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game.Tests.Ending;

/// <summary>
/// A person's run with a wide lineup: the table start's hand, every weapon on a free slot, then
/// the drawn figure held on one column (its middle, or well inside it off to a side) all the way
/// through the wall.
/// </summary>
[Collection(SceneCollection.Name)]
public class WideLineupTests
{
    private const float ColumnWidth = 2.7f;

    // the figure held on a column's centre, or well inside it off to either side, as a person aims
    [Theory]
    [InlineData(-1, 0f)]
    [InlineData(0, 0f)]
    [InlineData(1, 0f)]
    [InlineData(0, 0.8f)]
    [InlineData(0, -0.8f)]
    public void Four_guns_held_on_one_column_by_the_figure_break_through(int column, float offset)
    {
        var world = new World(seed: 5);
        var errors = new List<string>();
        TestLog.FailOnErrors(world, errors);
        LevelBuilder.Register(world);
        var host = new HeadlessHost(world);
        host.Load(LevelBuilder.SceneIndex);
        TableStart.Prepare(world, TableStart.DefaultHand);
        var zone = world.Find("CraftingZone")!.GetComponent<CraftingZone>()!;
        Assert.True(host.StepUntil(() => zone.IsCrafting, 900), "the table was never ready");
        host.Step(15);

        var cam = world.Rendering.MainCamera!;
        Vector2 Screen(Vector3 at)
        {
            var p = cam.WorldToScreenPoint(at);
            return new Vector2(p.X, p.Y);
        }

        foreach (var type in new[] { CardType.UZI, CardType.M416, CardType.Shotgun })
        {
            var card = zone.CollectedCards.First(c => c.card.cardData.cardType == type && c.GameObject.ActiveSelf);
            var slot = zone.FreeSlots.First(s => s.ActiveSelf);
            Vector2 a = Screen(card.Transform.Position), b = Screen(slot.GetComponent<BoxCollider>()!.WorldBounds.Center);
            world.Input.FeedPointer(a, true);
            host.Step();
            for (int i = 1; i <= 20; i++)
            {
                world.Input.FeedPointer(Vector2.Lerp(a, b, i / 20f), true);
                host.Step();
            }
            host.Step(5);
            world.Input.FeedPointer(b, false);
            host.Step(20);
        }
        var runner = PlayerMovement.instance;
        Assert.Equal(4, runner.genericGuns.Count);

        var (min, size) = world.Find("FinishButton")!.GetComponent<UiRect>()!.ScreenRect;
        world.Input.FeedPointer(min + size * 0.5f, true);
        host.Step();
        world.Input.FeedPointer(min + size * 0.5f, false);
        Assert.True(host.StepUntil(() => !runner.IsCrafting, 300), "the table never let the runner go");

        // the figure, not the runner's origin, on the column's centre
        float target = column * ColumnWidth + offset - RunnerContent.FigureOffsetX;
        var manager = GameManager.instance;
        // the lane of the column held shows on the floor through the wall
        var lane = world.Find("ColumnMark")!;
        int laneFrames = 0;
        host.Script = (input, _) =>
        {
            if (lane.Transform.Children[0].GameObject.ActiveSelf && MathF.Abs(lane.Transform.Position.X - column * ColumnWidth) < 0.01f) laneFrames++;
            float x = runner.Transform.Position.X;
            input.FeedKey(Key.D, target > x + 0.1f);
            input.FeedKey(Key.A, target < x - 0.1f);
        };
        Assert.True(host.StepUntil(() => manager.gameState != GameState.Playing, 9000), "the run never ended");
        var wall = EndArea.instance;
        Assert.True(manager.gameState == GameState.Completed,
            $"lost with {wall.LayersBroken} of {wall.chestboxCols} layers counted broken, {wall.RocksBroken} rocks");
        Assert.True(laneFrames > 30, $"the lane showed {laneFrames} frames");
        // closed up in front of the column held, whatever the runner's x within it
        Assert.True(runner.InWallFormation);
        float centre = wall.ColumnX(column + 1);
        Assert.All(runner.genericGuns, g => Assert.InRange(g.Transform.Position.X, centre - 1.35f + 0.16f, centre + 1.35f - 0.16f));
        Assert.Empty(errors);
    }
}
