/*
 * Gives the two choices for a ParticleSystem's look setting, Billboard by default.
 */
namespace Lanefire.Engine;

public enum ParticleLook { Billboard, Mesh }
