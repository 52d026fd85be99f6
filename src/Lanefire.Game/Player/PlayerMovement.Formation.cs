using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>
/// Where the guns of the lineup stand. On the track the lineup is even about the drawn figure,
/// so a person who centres what they see centres the fire. At the wall the guns close up in
/// front of the column the figure is in, so every gun's fire lands in that column wherever in
/// it the runner is; crossing into another column slides them over.
/// </summary>
public sealed partial class PlayerMovement
{
    /// <summary>The drawn figure stands this far along x from the runner's origin.</summary>
    public float figureOffsetX;

    /// <summary>How fast guns slide to a new place, units per second.</summary>
    public float formationSpeed = 9f;

    /// <summary>At the wall, the outer guns keep this far inside their column's edges (a bullet's width and a rock's swell).</summary>
    public float wallMargin = 0.3f;

    private bool atWall;
    /// <summary>The drawn figure's width, shoulder to shoulder: the runner's body at the wall.</summary>
    public float figureWidth = 0.8f;

    private BoxCollider? body;
    private Vector3 bodyHomeCenter, bodyHomeSize; // the body on the track (it reaches over the gun hand)
    private bool bodyHomeKnown;

    /// <summary>World x of the drawn figure: what a person steers.</summary>
    public float FigureX => Transform.Position.X + figureOffsetX;

    /// <summary>True once the guns have closed up in front of the wall's column.</summary>
    public bool InWallFormation => atWall;

    /// <summary>World position of gun <paramref name="i"/>'s place in the lineup as it stands.</summary>
    public Vector3 LineupPosition(int i) => LineupPosition(i, genericGuns.Count);

    /// <summary>World position of gun <paramref name="i"/>'s place in a lineup of <paramref name="count"/> guns, on the track.</summary>
    public Vector3 LineupPosition(int i, int count) => Transform.Position + new Vector3(LineupOffsetX(i, count), 0f, 0f);

    /// <summary>
    /// A lone gun is held where it was given (beside the figure, in its hand); a lineup of two or
    /// more stands even about the figure, one <see cref="gunDisX"/> apart.
    /// </summary>
    public float LineupOffsetX(int i, int count) =>
        count <= 1 ? gunInitPos.X : figureOffsetX + Lineup.CentredSlot(i, count) * gunDisX;

    /// <summary>The spacing of a lineup closed up to fit one of the wall's columns.</summary>
    public float WallSpacing(int count, float columnWidth) =>
        count <= 1 ? gunDisX : MathF.Min(gunDisX, MathF.Max(0f, columnWidth - 2f * wallMargin) / (count - 1));

    /// <summary>
    /// At the wall the body is the drawn figure, centred on it and as wide as it, so what a person
    /// aims with is what meets the rocks: on the track it reaches over the gun hand, which at the
    /// wall let a figure well inside its column die on the next column's rock, on that side only.
    /// </summary>
    private void CentreBody(bool onFigure)
    {
        body ??= GetComponent<BoxCollider>();
        if (body == null) return;
        if (!bodyHomeKnown)
        {
            bodyHomeCenter = body.Center;
            bodyHomeSize = body.Size;
            bodyHomeKnown = true;
        }
        var center = onFigure ? bodyHomeCenter with { X = figureOffsetX } : bodyHomeCenter;
        var size = onFigure ? bodyHomeSize with { X = figureWidth } : bodyHomeSize;
        if (body.Center != center) body.Center = center;
        if (body.Size != size) body.Size = size;
    }

    private void KeepFormation()
    {
        int count = genericGuns.Count;
        if (count == 0) return;
        var wall = EndArea.instance;
        bool live = wall != null && wall.Exists() && wall.World == World && wall.LayersBuilt > 0;
        // the arrival line as it stands now: the end area's own latch can be set by the first
        // frames, before the floor is laid and the end area has moved to the track's end
        atWall = live && Transform.Position.Z > wall!.EndPlayerPos;
        CentreBody(atWall);
        float step = formationSpeed * World.Clock.FrameTime;
        float x = Transform.Position.X;

        if (atWall)
        {
            // world x: the guns hold their column while the runner moves within it
            float centre = wall!.ColumnX(wall.ColumnOf(FigureX));
            float spacing = WallSpacing(count, wall.rockDis.X);
            for (int i = 0; i < count; i++)
            {
                var t = genericGuns[i].Transform;
                var p = t.LocalPosition;
                float target = centre + Lineup.CentredSlot(i, count) * spacing;
                p.X = MathUtil.MoveTowards(x + p.X, target, step) - x;
                t.LocalPosition = p;
            }
            return;
        }

        for (int i = 0; i < count; i++)
        {
            var t = genericGuns[i].Transform;
            var p = t.LocalPosition;
            float target = LineupOffsetX(i, count);
            if (p.X == target) continue;
            p.X = MathUtil.MoveTowards(p.X, target, step);
            t.LocalPosition = p;
        }
    }
}
