/*
 * Selects which output SoundBuilder's filter returns; None, the default, bypasses it.
 */
namespace Lanefire.Engine;

public enum SoundFilter { None, LowPass, BandPass, HighPass }
