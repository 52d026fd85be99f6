using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Soak;

/// <summary>
/// Input a careless player (or a cat on the keyboard) might give: keys held for random spans,
/// mouse presses and drags anywhere on the screen, a finger that lands, slides and lifts. Its
/// own generator, so the game's random stream is the same as in a run without input.
/// </summary>
public sealed class RandomPlayer
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private readonly Random rng;
    private readonly World world;
    private readonly int[] keyFrames = new int[Keys.Length];
    private Vector2 pointer;
    private int pointerFrames;
    private bool pointerHeld;
    private Vector2? touch;
    private Vector2 touchVelocity;
    private int touchFrames;

    public RandomPlayer(World world, int seed)
    {
        this.world = world;
        rng = new Random(seed);
        pointer = RandomPoint();
    }

    public void Feed(InputState input, long frame)
    {
        for (int k = 0; k < Keys.Length; k++)
        {
            if (keyFrames[k] > 0)
            {
                if (--keyFrames[k] == 0) input.FeedKey(Keys[k], false);
            }
            else if (rng.NextDouble() < 0.03)
            {
                keyFrames[k] = 1 + rng.Next(45);
                input.FeedKey(Keys[k], true);
            }
        }

        if (pointerFrames > 0) pointerFrames--;
        else
        {
            pointerHeld = !pointerHeld && rng.NextDouble() < 0.6;
            pointerFrames = 1 + rng.Next(pointerHeld ? 40 : 25);
            if (rng.NextDouble() < 0.5) pointer = RandomPoint();
        }
        if (pointerHeld) pointer = Clamp(pointer + new Vector2(Spread(30f), Spread(30f)));
        // now and then a point just off the screen, as a window edge drag gives
        var at = rng.NextDouble() < 0.01 ? new Vector2(-5f, world.Screen.Height + 5f) : pointer;
        input.FeedPointer(at, pointerHeld);

        if (touchFrames > 0)
        {
            touchFrames--;
            if (touch is Vector2 t)
            {
                touch = Clamp(t + touchVelocity);
                if (touchFrames == 0) touch = null;
            }
        }
        else if (rng.NextDouble() < 0.02)
        {
            touch = RandomPoint();
            touchVelocity = new Vector2(Spread(25f), Spread(10f));
            touchFrames = 1 + rng.Next(60);
        }
        input.FeedTouch(touch);
    }

    private float Spread(float amount) => (float)(rng.NextDouble() * 2.0 - 1.0) * amount;

    private Vector2 RandomPoint() => new((float)rng.NextDouble() * world.Screen.Width, (float)rng.NextDouble() * world.Screen.Height);

    private Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, Vector2.Zero, new Vector2(world.Screen.Width, world.Screen.Height));
}
