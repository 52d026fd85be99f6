using System.Numerics;
using Lanefire.Engine;
using static Lanefire.Game.IconPainter;

namespace Lanefire.Game;

/// <summary>
/// The game's own icon, for the window and the task bar: a sky tile with the track running away
/// to the horizon between its pink edges, and a bullet of fire streaking up it.
/// </summary>
public static class AppIcon
{
    public const int Size = 64;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The part of <paramref name="shape"/> that lies within <paramref name="bounds"/>.</summary>
    private static Part Inside(Part bounds, Part shape) =>
        shape with { Distance = q => MathF.Max(shape.Distance(q), bounds.Distance(q)) };

    /// <summary>Paints the icon (rows from the bottom, as every engine texture).</summary>
    public static Texture2D Paint(int size = Size)
    {
        var p = new IconPainter(size);
        var tile = Box(V(0.5f, 0.5f), V(0.48f, 0.48f), Color.White, 0.2f);
        var top = Color.Lerp(Palette.Sky, Color.White, 0.25f);
        var bottom = Palette.Grass;
        p.Background(q =>
        {
            float a = MathUtil.Clamp01(0.5f - tile.Distance(q) * p.Size);
            if (a <= 0f) return Color.Clear;
            // sky above the horizon, grass below
            var col = q.Y > 0.62f ? Color.Lerp(Palette.Sky, top, (q.Y - 0.62f) / 0.38f) : Color.Lerp(Palette.GrassDark, bottom, q.Y / 0.62f);
            return col.WithAlpha(a);
        });
        // the track in perspective, wide at the bottom and narrow at the horizon, with its side
        // lane; kept inside the tile's rounded corners, which large icons show
        p.Shape(Inside(tile, Polygon(Palette.TrackSide, V(-0.1f, 0.02f), V(0.06f, 0.02f), V(0.44f, 0.62f), V(0.42f, 0.62f))), Palette.TrackSide);
        p.Shape(Inside(tile, Polygon(Palette.TrackEdge, V(0.06f, 0.02f), V(0.94f, 0.02f), V(0.56f, 0.62f), V(0.44f, 0.62f))), Palette.TrackEdge);
        p.Shape(Inside(tile, Polygon(Palette.TrackLight, V(0.14f, 0.02f), V(0.86f, 0.02f), V(0.545f, 0.62f), V(0.455f, 0.62f))), Palette.TrackLight);
        // a shot of fire flying away up the middle: a tail that widens to its glowing head
        var tail = Polygon(Palette.ShotgunShot, V(0.485f, 0.08f), V(0.515f, 0.08f), V(0.575f, 0.46f), V(0.425f, 0.46f));
        var head = Circle(V(0.5f, 0.47f), 0.1f, Palette.Spark);
        p.Shape(head, Palette.LauncherShot.WithAlpha(0.35f), 0.05f);
        p.Shape(tail, Palette.LauncherShot, 0.02f);
        p.Shape(head, Palette.LauncherShot, 0.02f);
        p.Shape(tail, Palette.ShotgunShot);
        p.Shape(head, Palette.Spark);
        p.Shape(Circle(V(0.48f, 0.495f), 0.045f, Palette.SparkHot), Palette.SparkHot);
        return p.ToTexture("Lanefire icon");
    }
}
