namespace Sunacre.Engine;

/// <summary>Where particles live once emitted: moving with the emitter, or left behind in the world.</summary>
public enum ParticleSpace { Local, World }

/// <summary>
/// Which scale a particle system follows: its object's scale in the hierarchy, its own local scale only, or
/// none for the particles themselves (the scale then only spreads the emission shape).
/// </summary>
public enum ParticleScaling { Hierarchy, Local, Shape }
