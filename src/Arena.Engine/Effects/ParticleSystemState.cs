/*
 * Playback states of a particle system: Stopped lets live particles age out, Paused freezes them.
 */
namespace Arena.Engine.Effects;

public enum ParticleSystemState
{
    Stopped,
    Playing,
    Paused,
}
