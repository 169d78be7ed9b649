// The "sound-sheet" tool: synthesises every clip of the sound-effect table and writes each as a WAV file,
// with a line per clip (length, peak, loudness, pitch range), so a person can listen to them all.
using Cubeholm.Platform;

namespace Cubeholm.Gameplay;

public static class SoundSheet
{
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("Usage: --tool sound-sheet OUTDIR");
            return 2;
        }
        var table = SoundEffectTable.LoadDefault();
        Directory.CreateDirectory(args[0]);
        for (int t = 0; t < table.clips.Length; t++)
        {
            var clip = table.clips[t];
            var path = Path.Combine(args[0], t.ToString("00") + "-" + clip.Name + ".wav");
            WavFile.Write(path, clip);
            float peak = 0; double sum = 0;
            foreach (var s in clip.Samples) { peak = MathF.Max(peak, MathF.Abs(s)); sum += s * s; }
            double rms = Math.Sqrt(sum / Math.Max(1, clip.SampleCount));
            Console.WriteLine($"{Path.GetFileName(path)}  {clip.Length:0.000} s  peak {peak:0.00}  rms {rms:0.000}  " +
                              $"pitch {table.minPitchDeviations[t]:0.##}..{table.maxPitchDeviations[t]:0.##}");
        }
        if (table.errors.Count > 0) Console.Error.WriteLine(table.errors.Count + " problems in the sound-effect table (see the log)");
        return table.errors.Count > 0 ? 1 : 0;
    }
}
