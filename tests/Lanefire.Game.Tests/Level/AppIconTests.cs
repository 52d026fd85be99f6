using Lanefire.Engine;

namespace Lanefire.Game.Tests;

public class AppIconTests
{
    [Fact]
    public void TheIconIsARoundedTileWithTheTrackAndItsFireInTheMiddle()
    {
        var icon = AppIcon.Paint();
        Assert.Equal((AppIcon.Size, AppIcon.Size), (icon.Width, icon.Height));
        var px = icon.GetPixels();
        Color At(float u, float v) => px[(int)(v * (icon.Height - 1)) * icon.Width + (int)(u * (icon.Width - 1))];

        // rounded corners are see-through, the tile itself opaque
        Assert.Equal(0f, At(0f, 0f).A, 2);
        Assert.Equal(0f, At(1f, 1f).A, 2);
        Assert.Equal(1f, At(0.5f, 0.9f).A, 2);
        // sky at the top (blue), grass at the sides low down (green), fire in the middle (red over blue)
        var sky = At(0.5f, 0.9f);
        Assert.True(sky.B > sky.R, $"sky {sky}");
        var grass = At(0.96f, 0.3f);
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass {grass}");
        var fire = At(0.5f, 0.3f);
        Assert.True(fire.R > 0.8f && fire.B < 0.5f, $"fire {fire}");
        // the track between its edges: light, either side of the fire
        var track = At(0.3f, 0.1f);
        Assert.True(track.R > 0.8f && track.G > 0.8f && track.B > 0.8f, $"track {track}");
    }
}
