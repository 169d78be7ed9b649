// Makes the sound effects from small recipes: layers of filtered noise and of tones (with a pitch sweep),
// each shaped by an attack and an exponential decay, optionally struck several times (a crumble or a
// rattle). Plain arithmetic over a sample array; the same recipe and seed give the same samples.
using Cubeholm.Framework;

namespace Cubeholm.Gameplay;

public enum SoundWave { Noise, Sine, Triangle, Square }

/// <summary>One layer of a sound: a wave, its loudness, where it starts and how it rises and dies away.</summary>
public sealed class SoundLayer
{
    public SoundWave wave = SoundWave.Noise;
    public float gain = 1f;
    /// <summary>Seconds from the start of the clip to the first strike.</summary>
    public float delay;
    /// <summary>Seconds to full loudness.</summary>
    public float attack = 0.002f;
    /// <summary>Seconds for the loudness to fall to about a third (exponential decay).</summary>
    public float decay = 0.1f;
    /// <summary>Tones: hertz at the strike, sliding to endFrequency (0: no slide) over the decay.</summary>
    public float frequency = 440f;
    public float endFrequency;
    /// <summary>Noise: one-pole filters in hertz (0: off).</summary>
    public float lowPass;
    public float highPass;
    /// <summary>Strikes of this layer, every seconds apart, each a little louder or softer and later or earlier.</summary>
    public int strikes = 1;
    public float every = 0.05f;
    public float jitter;
}

public static class SoundSynth
{
    public const int SampleRate = 22050;
    /// <summary>The loudest sample of a finished clip.</summary>
    public const float Peak = 0.8f;

    /// <summary>The samples of a recipe: the layers summed, scaled to Peak, with a short fade at the end.</summary>
    public static float[] Render(IReadOnlyList<SoundLayer> layers, float length, int seed)
    {
        int count = Math.Max(1, (int)(length * SampleRate));
        var output = new float[count];
        var random = new SeededRandom(seed);
        foreach (var layer in layers) AddLayer(output, layer, random);
        float peak = 0;
        foreach (var s in output) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 1e-6f)
            for (int i = 0; i < count; i++) output[i] *= Peak / peak;
        int fade = Math.Min(count, SampleRate / 200);
        for (int i = 0; i < fade; i++) output[count - 1 - i] *= i / (float)fade;
        return output;
    }

    static void AddLayer(float[] output, SoundLayer layer, SeededRandom random)
    {
        for (int strike = 0; strike < Math.Max(1, layer.strikes); strike++)
        {
            float offset = layer.delay + strike * layer.every + (float)(random.NextDouble() * 2 - 1) * layer.jitter;
            float gain = layer.gain * (1f + (float)(random.NextDouble() * 2 - 1) * layer.jitter * 4f);
            Strike(output, layer, MathF.Max(0, offset), MathF.Max(0, gain), random);
        }
    }

    static void Strike(float[] output, SoundLayer layer, float start, float gain, SeededRandom random)
    {
        int first = (int)(start * SampleRate);
        float dt = 1f / SampleRate;
        float attack = MathF.Max(layer.attack, dt), decay = MathF.Max(layer.decay, dt);
        // Filter states and the tone's phase.
        float low = 0, high = 0, lastIn = 0, phase = 0;
        float lowK = layer.lowPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * layer.lowPass * dt) : 1f;
        float highK = layer.highPass > 0 ? 1f / (1f + 2f * MathF.PI * layer.highPass * dt) : 0f;
        for (int i = first; i < output.Length; i++)
        {
            float t = (i - first) * dt;
            float envelope = t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
            if (envelope < 1e-4f && t > attack) break;
            float sample;
            if (layer.wave == SoundWave.Noise)
            {
                float white = (float)(random.NextDouble() * 2 - 1);
                low += (white - low) * lowK;
                sample = low;
                if (layer.highPass > 0)
                {
                    high = highK * (high + sample - lastIn);
                    lastIn = sample;
                    sample = high;
                }
            }
            else
            {
                float f = layer.frequency;
                if (layer.endFrequency > 0) f += (layer.endFrequency - layer.frequency) * MathF.Min(1f, t / (attack + decay));
                phase += f * dt;
                phase -= MathF.Floor(phase);
                sample = layer.wave switch
                {
                    SoundWave.Sine => MathF.Sin(phase * 2f * MathF.PI),
                    SoundWave.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
                    _ => phase < 0.5f ? 1f : -1f,
                };
            }
            output[i] += sample * envelope * gain;
        }
    }
}
