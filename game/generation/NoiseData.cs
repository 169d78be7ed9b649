// The settings of one layered noise source: first-octave frequency and amplitude, the amplitude factor
// per octave, the number of octaves, and the offset and scale of the normalised value.
namespace Cubeholm.Generation;

public record struct NoiseData
{
    public double frequency;
    public double amplitude;
    public double persistence;
    public int octaves;
    public float scale;
    public float givenMax;

    public NoiseData(double frequency, double amplitude, double persistence, int octaves)
    {
        this.frequency = frequency;
        this.amplitude = amplitude;
        this.persistence = persistence;
        this.octaves = octaves;
        scale = 1;
        givenMax = 1;
    }
}
