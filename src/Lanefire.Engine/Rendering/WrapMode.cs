/*
 * Picks how GetPixel maps outside indices: at width 4, -1 reads 3 under Repeat, 0 under Clamp.
 */
namespace Lanefire.Engine;

public enum WrapMode { Repeat, Clamp }
