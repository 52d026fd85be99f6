using System.Globalization;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Saves a picture of the screen each time the C key goes down, and tells the player on a short
/// line where it went ("Saved ~/Pictures/Lanefire/…") or, when it could not be written, why not.
/// </summary>
public sealed class CapScreenShot : Component
{
    /// <summary>The on-screen line; none keeps the saving silent.</summary>
    public TextLabel? noticeTxt;

    /// <summary>How long the line stays, seconds.</summary>
    public float noticeSeconds = 2.5f;

    private float noticeLeft;

    protected override void OnFrame()
    {
        ShowResults();
        if (World.Input.GetKeyDown(Key.C))
            World.Rendering.RequestScreenCapture(FileName(World.Screen.Width, World.Screen.Height, World.Clock.GameTime));
    }

    private void ShowResults()
    {
        var results = World.Rendering.TakeCaptureResults();
        if (noticeTxt == null) return;
        if (results.Count > 0)
        {
            var last = results[^1];
            noticeTxt.Text = last.Saved ? "Saved " + last.SavedAs : "Screenshot not saved: " + last.Error;
            noticeTxt.GameObject.SetActive(true);
            noticeLeft = noticeSeconds;
            return;
        }
        if (noticeLeft <= 0f) return;
        // real seconds would do as well; game time keeps the line for its full span on a slow frame too
        noticeLeft -= World.Clock.FrameTime;
        if (noticeLeft <= 0f) noticeTxt.GameObject.SetActive(false);
    }

    /// <summary>The line shown now, or null when none is.</summary>
    public string? Notice => noticeTxt != null && noticeTxt.GameObject.ActiveSelf ? noticeTxt.Text : null;

    /// <summary>"{width}X{height} {n}.png" with n the game time in hundredths of a second, rounded down.</summary>
    public static string FileName(int width, int height, float gameTime)
    {
        float hundredths = gameTime * 100f;
        // Past 10^7 (about 28 hours) the count stays a plain integer rather than an exponent form.
        long n = (long)MathF.Floor(hundredths);
        return string.Create(CultureInfo.InvariantCulture, $"{width}X{height} {n}.png");
    }
}
