namespace Stairfall.Platform;

// Placeholder particle simulation: replaced by the drawing implementation.
internal static class Particles
{
    public static void Play(ParticleSystem p) => p.IsPlaying = true;
    public static void Stop(ParticleSystem p) => p.IsPlaying = false;
    public static void Emit(ParticleSystem p, int n) { }
    public static void Live(ParticleSystem p) { if (p.PlayOnAwake) Play(p); }
    public static void Dead(ParticleSystem p) { }
    public static void Tick() { }
}
