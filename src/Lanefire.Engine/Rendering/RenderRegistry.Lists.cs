/*
 * Keeps the lists of scene components that drawing and pointer handling walk. Components enter and
 * leave through the internal add and remove methods, called for example from ParticleSystem's
 * Register and Unregister, and Clear empties the lists through ClearLists.
 */
namespace Lanefire.Engine;

public sealed partial class RenderRegistry
{
    private readonly List<Renderer> renderers = new();
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<Light> lights = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<Component> uiElements = new();
    private readonly List<UiButton> buttons = new();

    /// <summary>
    /// These properties expose the live lists, not copies, so adding or removing a component during
    /// a foreach over one makes the loop throw.
    /// </summary>
    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Images and labels in creation order (the order they are drawn in within a canvas).</summary>
    public IReadOnlyList<Component> UiElements => uiElements;

    public IReadOnlyList<UiButton> Buttons => buttons;

    /// <summary>CPU texture operations (render targets, blits, read-back).</summary>
    public TextureDevice Textures { get; } = new();

    /// <summary>
    /// Searched on each read, in order of registration, so disabling the first light hands over to
    /// the next active one; null when none is active.
    /// </summary>
    public Light? MainLight
    {
        get
        {
            foreach (var l in lights)
                if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>
    /// Adding does not check for duplicates; removing takes out the first match, keeps the order of
    /// the rest and ignores an absent item.
    /// </summary>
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

    /// <summary>
    /// A new list must be emptied here too, or it would keep components after Clear.
    /// </summary>
    partial void ClearLists()
    {
        renderers.Clear();
        particleSystems.Clear();
        lights.Clear();
        canvases.Clear();
        uiElements.Clear();
        buttons.Clear();
    }
}
