// A small particle system: emits particles at a rate from its object (in a cone about its up axis),
// moves, turns and ages them on game time, and draws them as camera-facing squares. Particles can be
// read and written back with a count; stopping ends emission (also on child systems) while the live
// particles run out.
using System.Numerics;
using Raylib_cs;

namespace Cubeholm.Platform;

public sealed class ParticleSystem : Renderer
{
    public float emissionRate = 10;
    public float startLifetime = 2;
    public float startSpeed = 2;
    public float startSize = 0.2f;
    public Color startColor = Color.White;
    /// <summary>Half-angle of the emission cone about the object's up axis, in degrees.</summary>
    public float coneAngle = 25;
    public float startAngularVelocity = 90;
    public Vector3 gravity = Vector3.Zero;
    public int maxParticles = 500;
    public bool playOnStart = true;
    /// <summary>Colour at the end of each particle's life, blended from its start colour.</summary>
    public Color endColor = new(1, 1, 1, 0);

    Particle[] particles = Array.Empty<Particle>();
    int count;
    float emitDebt;
    bool emitting;

    public int particleCount => count;
    public bool isEmitting => emitting;
    /// <summary>True while it emits or any particle lives.</summary>
    public bool IsAlive => emitting || count > 0;

    protected internal override void OnCreate() => particles = new Particle[Math.Max(0, maxParticles)];

    protected internal override void OnStart()
    {
        if (playOnStart) emitting = true;
    }

    public void Play() => emitting = true;

    /// <summary>Ends emission here and, when asked, on every system below; live particles run out.</summary>
    public void Stop(bool withChildren = true)
    {
        emitting = false;
        if (!withChildren) return;
        foreach (var p in SceneObject.GetComponentsInChildren<ParticleSystem>(true)) p.emitting = false;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once (as many as fit).</summary>
    public void Emit(int n)
    {
        Grow();
        for (int i = 0; i < n && count < particles.Length; i++) particles[count++] = NewParticle();
    }

    /// <summary>Copies the live particles into the buffer; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first size entries of the array.</summary>
    public void SetParticles(Particle[] source, int size)
    {
        Grow();
        size = Math.Clamp(size, 0, Math.Min(source.Length, particles.Length));
        Array.Copy(source, particles, size);
        count = size;
    }

    void Grow()
    {
        if (particles.Length != Math.Max(0, maxParticles)) Array.Resize(ref particles, Math.Max(0, maxParticles));
        if (count > particles.Length) count = particles.Length;
    }

    Particle NewParticle()
    {
        float angle = EngineRandom.Range(0f, coneAngle) * MathF.PI / 180f;
        float around = EngineRandom.Range(0f, MathF.PI * 2);
        var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Cos(angle), MathF.Sin(angle) * MathF.Sin(around));
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Particle
        {
            position = Transform.Position,
            velocity = dir * startSpeed,
            rotation = EngineRandom.Range(0f, 360f),
            angularVelocity = EngineRandom.Range(-startAngularVelocity, startAngularVelocity),
            size = startSize,
            color = startColor,
            remainingLifetime = startLifetime,
            startLifetime = startLifetime,
        };
    }

    protected internal override void OnFrame()
    {
        float dt = Time.Delta;
        if (dt <= 0) return;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0) continue;
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            particles[w++] = p;
        }
        count = w;
        if (!emitting || emissionRate <= 0) { emitDebt = 0; return; }
        emitDebt += emissionRate * dt;
        int n = (int)emitDebt;
        emitDebt -= n;
        Emit(n);
    }

    internal override void Draw(RenderPass pass, Camera camera)
    {
        if (pass != RenderPass.Transparent || count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            float life = p.startLifetime > 0 ? 1 - p.remainingLifetime / p.startLifetime : 1;
            var (r, g, b, a) = Color.Lerp(p.color, p.color * endColor, life).ToBytes();
            float rad = p.rotation * MathF.PI / 180f, c = MathF.Cos(rad) * p.size * 0.5f, s = MathF.Sin(rad) * p.size * 0.5f;
            var ax = right * c + up * s;
            var ay = up * c - right * s;
            Rlgl.Color4ub(r, g, b, a);
            Corner(p.position - ax - ay);
            Corner(p.position + ax - ay);
            Corner(p.position + ax + ay);
            Corner(p.position - ax + ay);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void Corner(Vector3 p)
    {
        var q = RaylibConvert.ToRaylib(p);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }
}
