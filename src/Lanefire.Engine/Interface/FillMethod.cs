/*
 * Fill styles that UiImage stores beside its fill amount, Horizontal by default.
 */
namespace Lanefire.Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }
