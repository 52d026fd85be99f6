using System.Numerics;

namespace Lanefire.Engine;

public sealed partial class RenderRegistry
{
    /// <summary>Route the pointer to the interface's buttons; runs before the per-frame steps.</summary>
    internal void ProcessPointer(InputState input)
    {
        if (buttons.Count == 0) return;
        if (input.SubmitDown) SubmitDefault();
        bool down = input.PointerDown, up = input.PointerUp;
        if (!down && !up) return;
        var p = input.PointerPosition;
        // Copy: a click may load a scene or change the interface.
        foreach (var b in buttons.ToArray())
        {
            if (!b.IsActiveAndEnabled || !b.Interactable) continue;
            var rect = b.GetComponent<UiRect>();
            bool over = rect != null && rect.Contains(p) && CanBeClicked(b);
            b.Pointer(down, up, over);
        }
    }

    private static bool CanBeClicked(UiButton b) =>
        PanelGroup.AllowsInteraction(b.GameObject) && PanelGroup.EffectiveAlpha(b.GameObject) > 0.01f;

    /// <summary>A confirm press clicks the first default button that could be clicked now, and only that one.</summary>
    private void SubmitDefault()
    {
        foreach (var b in buttons)
        {
            if (!b.IsDefault || !b.IsActiveAndEnabled || !b.Interactable || !CanBeClicked(b)) continue;
            b.Submit();
            return;
        }
    }

    /// <summary>Whether any visible interface element that takes pointer rays lies under the screen point.</summary>
    public bool IsPointerOverInterface(Vector2 screenPoint)
    {
        foreach (var c in uiElements)
        {
            if (c is not UiImage img || !img.IsActiveAndEnabled || !img.RaycastTarget) continue;
            var rect = img.GetComponent<UiRect>();
            if (rect == null || !rect.Contains(screenPoint)) continue;
            if (PanelGroup.EffectiveAlpha(img.GameObject) <= 0.01f || !PanelGroup.AllowsInteraction(img.GameObject)) continue;
            return true;
        }
        return false;
    }
}
