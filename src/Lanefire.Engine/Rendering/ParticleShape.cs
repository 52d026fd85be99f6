/*
 * Names the shapes ParticleSystem.RandomDirection switches on; Sphere takes its default case.
 */
namespace Lanefire.Engine;

public enum ParticleShape { Sphere, Hemisphere, Cone, Ring }
