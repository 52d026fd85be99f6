using System.Globalization;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>Saves a picture of the screen each time the C key goes down.</summary>
public sealed class CapScreenShot : Component
{
    protected override void OnFrame()
    {
        if (!World.Input.GetKeyDown(Key.C)) return;
        World.Rendering.RequestScreenCapture(FileName(World.Screen.Width, World.Screen.Height, World.Clock.GameTime));
    }

    /// <summary>"{width}X{height} {n}.png" with n the game time in hundredths of a second, rounded down.</summary>
    public static string FileName(int width, int height, float gameTime)
    {
        float hundredths = gameTime * 100f;
        // Past 10^7 (about 28 hours) the count stays a plain integer rather than an exponent form.
        long n = (long)MathF.Floor(hundredths);
        return string.Create(CultureInfo.InvariantCulture, $"{width}X{height} {n}.png");
    }
}
