/*
 * Names the looks that ParticleSystem.ApplyPreset writes into a system's fields.
 */
namespace Larkspan.Platform.Rendering;

public enum ParticlePreset
{
    Rain,
    Dust,
    Sparkle,
    Smoke,
}
