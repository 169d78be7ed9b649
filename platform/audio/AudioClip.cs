// A sound clip: mono PCM samples made by our own code (the synthesised sound effects), with its sample
// rate and length. The samples are copied in; the audio backend loads them once, on first play.
namespace Cubeholm.Platform;

public sealed class AudioClip
{
    readonly float[] samples;

    public string Name { get; }
    public int Frequency { get; }
    public int SampleCount => samples.Length;
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => samples.Length / (float)Frequency;
    /// <summary>The samples, each in [-1, 1].</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>A clip of copies of the samples (clamped to [-1, 1]; not-a-number reads as silence).</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int frequency)
    {
        Name = name;
        Frequency = frequency > 0 ? frequency : 44100;
        if (frequency <= 0) Log.Warning("Audio clip " + name + ": sample rate " + frequency + " is not positive; using 44100");
        this.samples = new float[Math.Max(1, samples.Length)];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            this.samples[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
    }

    /// <summary>The samples as signed 16-bit integers.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)MathF.Round(samples[i] * short.MaxValue);
        return pcm;
    }

    public override string ToString() => Name;
}
