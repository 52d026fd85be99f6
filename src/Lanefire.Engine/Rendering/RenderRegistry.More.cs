using System.Numerics;

namespace Lanefire.Engine;

/// <summary>How one screen capture went: the path it was saved under, or the one-line reason it was not.</summary>
public readonly record struct CaptureResult(string FileName, string? SavedAs, string? Error)
{
    public bool Saved => Error is null;
}

public sealed partial class RenderRegistry
{
    private readonly List<Renderer> renderers = new();
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<Light> lights = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Component> uiElements = new();
    private readonly List<UiButton> buttons = new();

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Images and labels in creation order (the order they are drawn in within a canvas).</summary>
    public IReadOnlyList<Component> UiElements => uiElements;

    public IReadOnlyList<UiButton> Buttons => buttons;

    private readonly List<string> captureRequests = new();

    /// <summary>
    /// Ask the platform to save this frame's picture as a PNG under the file name. The window
    /// host saves it after the frame is drawn; without a window there is nothing to capture.
    /// </summary>
    public void RequestScreenCapture(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        captureRequests.Add(fileName);
    }

    /// <summary>Capture requests made since the last call, for the host to carry out.</summary>
    public List<string> TakeCaptureRequests()
    {
        var list = new List<string>(captureRequests);
        captureRequests.Clear();
        return list;
    }

    public int PendingCaptureCount => captureRequests.Count;

    private readonly List<CaptureResult> captureResults = new();

    /// <summary>The host tells how a requested capture went: where it was saved, or why not.</summary>
    public void ReportCapture(CaptureResult result) => captureResults.Add(result);

    /// <summary>Capture outcomes reported since the last call, for the game to show.</summary>
    public IReadOnlyList<CaptureResult> TakeCaptureResults()
    {
        // asked every frame: nothing to hand over must cost nothing
        if (captureResults.Count == 0) return Array.Empty<CaptureResult>();
        var list = new List<CaptureResult>(captureResults);
        captureResults.Clear();
        return list;
    }

    /// <summary>CPU texture operations (render targets, blits, read-back).</summary>
    public TextureDevice Textures { get; } = new();

    public Light? MainLight
    {
        get
        {
            foreach (var l in lights)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    internal void AddRenderer(Renderer r) => renderers.Add(r);
    internal void RemoveRenderer(Renderer r) => renderers.Remove(r);
    internal void AddParticles(ParticleSystem p) => particleSystems.Add(p);
    internal void RemoveParticles(ParticleSystem p) => particleSystems.Remove(p);
    internal void AddLight(Light l) => lights.Add(l);
    internal void RemoveLight(Light l) => lights.Remove(l);
    internal void AddCanvas(Canvas c) => canvases.Add(c);
    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);
    internal void AddUiElement(Component c) => uiElements.Add(c);
    internal void RemoveUiElement(Component c) => uiElements.Remove(c);
    internal void AddButton(UiButton b) => buttons.Add(b);
    internal void RemoveButton(UiButton b) => buttons.Remove(b);

    partial void ClearMore()
    {
        renderers.Clear();
        particleSystems.Clear();
        lights.Clear();
        canvases.Clear();
        uiElements.Clear();
        buttons.Clear();
    }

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
