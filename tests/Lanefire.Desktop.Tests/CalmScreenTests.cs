using System.Numerics;
using Lanefire.Desktop.Hosting;
using Lanefire.Desktop.Rendering;
using Lanefire.Engine;

namespace Lanefire.Desktop.Tests;

/// <summary>What a calm screen (the result panel, the crafting table) redraws for, and how often (no window needed).</summary>
public class CalmScreenTests
{
    public sealed class Calm
    {
        public readonly StillFrameTests.Scene Scene = new();
        public readonly UiImage Bar;
        public readonly Transform Card;

        public Calm()
        {
            var world = Scene.World;
            var canvas = Scene.Label.GameObject.Transform.Parent!;
            var bar = world.CreateObject("Bar", canvas);
            bar.AddComponent<UiRect>().Size = new Vector2(200, 10);
            Bar = bar.AddComponent<UiImage>();
            Bar.FillAmount = 0.5f;
            Card = world.CreateObject("Card").Transform;
            Card.Position = new Vector3(0, 0, 8);
        }

        /// <summary>The interface and the cards together: whichever of the two a change shows in.</summary>
        public ulong Watched => SceneStamp.Interface(Scene.World) * 31 + SceneStamp.Poses([Card]);
    }

    public static TheoryData<string, Action<Calm>, bool> Changes => new()
    {
        { "the level behind scrolls", c => c.Scene.Box.SharedMaterial!.MainTextureOffset = new Vector2(0, 0.3f), false },
        { "a decoration spins", c => c.Scene.Box.Transform.Rotation = Rotation.Euler(0, 20, 0), false },
        { "the bar creeps by less than a pixel", c => c.Bar.FillAmount += 0.001f, false },
        { "the bar grows by a pixel", c => c.Bar.FillAmount += 0.006f, true },
        { "a count goes up", c => c.Scene.Label.Text = "13", true },
        { "a card arrives", c => c.Card.Position += new Vector3(0, 0.2f, 0), true },
        { "a button lights", c => c.Bar.Color = new Color(1, 1, 0, 1), true },
        { "the window's size", c => c.Scene.World.Screen.Width += 1, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyWhatThePlayerWatchesChangesTheWatchedStamp(string what, Action<Calm> change, bool seen)
    {
        var c = new Calm();
        ulong before = c.Watched;
        change(c);
        Assert.True(seen == (before != c.Watched), what);
    }

    [Fact]
    public void ACalmScreenDrawsTheWorldWhenACardMovesTheInterfaceOverItWhenThatChangesAndTheBackgroundAFewTimesASecond()
    {
        var pace = new CalmPace();
        double t = 0;
        Assert.Equal(CalmFrame.World, pace.Next(1, 10, t)); // nothing kept yet
        Assert.Equal(CalmFrame.None, pace.Next(1, 10, t += 0.02)); // the background waits for its step
        Assert.Equal(CalmFrame.Over, pace.Next(1, 11, t += 0.02)); // a count goes up: over the kept world
        Assert.Equal(CalmFrame.None, pace.Next(1, 11, t += 0.02));
        Assert.Equal(CalmFrame.World, pace.Next(2, 11, t += 0.02)); // a card moves, the pointer hovers: at once
        Assert.Equal(CalmFrame.None, pace.Next(2, 11, t += 0.02));
        Assert.Equal(CalmFrame.World, pace.Next(2, 11, t += CalmPace.RefreshSeconds)); // the background's next step
        pace.Reset();
        Assert.Equal(CalmFrame.World, pace.Next(2, 11, t += 0.01)); // the screen may have lost its picture
    }
}
