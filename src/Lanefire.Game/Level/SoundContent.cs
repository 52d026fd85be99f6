using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>The sound keys and their note on screen (the sounds themselves are made once per world, see <see cref="GameSounds"/>).</summary>
public static class SoundContent
{
    public static void Build(Level level)
    {
        var world = level.World;
        var canvas = level.Canvas.Transform;
        var root = Ui.Rect(world, "SoundNote", canvas, Ui.Top, new Vector2(0, -100), new Vector2(240, 52), Ui.Top);
        var controls = root.AddComponent<SoundControls>();
        controls.group = root.AddComponent<PanelGroup>();
        controls.group.Alpha = 0f;
        Ui.Image(root, Palette.UiPill, 26f);
        var text = Ui.Fill(world, "Text", root.Transform);
        controls.label = Ui.Label(text, "", 30f, Color.White, outline: 0.1f);
    }
}
