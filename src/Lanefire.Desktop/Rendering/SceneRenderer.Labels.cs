using System.Numerics;
using Lanefire.Engine;
using Raylib_cs;

namespace Lanefire.Desktop.Rendering;

// Text labels placed in the world, drawn far to near over the meshes.
public sealed partial class SceneRenderer
{
    private void DrawWorldLabels()
    {
        if (_worldLabels.Count == 0) return;
        // Labels test depth but leave it alone: a label's outline then never fights the
        // surface it is written on, and far labels drawn first stay under near ones.
        _worldLabels.Sort(_farFirst);
        Rlgl.DisableDepthMask();
        foreach (var label in _worldLabels) DrawWorldLabel(label);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _worldLabels.Clear();
    }

    private void DrawWorldLabel(TextLabel label)
    {
        float alpha = PanelGroup.EffectiveAlpha(label.GameObject);
        if (alpha <= 0.002f || label.Color.A <= 0.002f) return;
        var style = InterfacePainter.StyleOf(label, alpha);
        var pivot = new Vector2(InterfacePainter.AlignX(label.Align), 0.5f);
        var pose = Poses.Pose(label.Transform);
        _text.DrawWorld(label.Text, pose, label.FontSize, style, pivot);
        _recording?.WorldTexts.Add(new WorldText(label.Text, pose, label.FontSize, style, pivot));
    }
}
