using Lanefire.Engine;

namespace Lanefire.Game;

/// <summary>The interface pieces of the game's sound note: the group that fades and the label that tells.</summary>
public sealed record SoundNoteParts(PanelGroup Group, TextLabel Label);
