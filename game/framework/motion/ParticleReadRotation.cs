// Turns its particles to the object's heading every frame and keeps the first two of them alive.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class ParticleReadRotation : Behaviour
{
    const int KeptParticles = 2;

    public Particle[] particles = Array.Empty<Particle>();
    ParticleSystem? system;
    bool reportedFew;

    protected override void OnFrame()
    {
        system ??= GetComponent<ParticleSystem>();
        if (system == null) return;
        if (particles.Length < system.maxParticles) particles = new Particle[system.maxParticles];
        int n = system.GetParticles(particles);
        float heading = Transform.EulerAngles.Y;
        for (int i = 0; i < n; i++) particles[i].rotation = heading;
        // With fewer live particles than the kept count, only those read are handed back.
        if (n < KeptParticles && n > 0 && !reportedFew)
        {
            reportedFew = true;
            Log.Warning("ParticleReadRotation on " + Name + ": " + n + " live particles, fewer than the " + KeptParticles + " it keeps", this);
        }
        system.SetParticles(particles, Math.Min(KeptParticles, n));
    }
}
