/*
 * Gives TextLabel its alignment choices; a label starts at Center.
 */
namespace Lanefire.Engine;

public enum TextAlign { Left, Center, Right }
