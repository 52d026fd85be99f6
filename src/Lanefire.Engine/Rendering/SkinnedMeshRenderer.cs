namespace Lanefire.Engine;

/// <summary>A mesh renderer for a rigged body (the figure's limbs move by their transforms).</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer;
