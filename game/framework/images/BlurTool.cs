// Blurs an image in place with one of the fixed kernels. Only visible pixels (alpha above 0) are
// blurred and only visible neighbours count; the weighted sums are divided by the number of
// neighbours counted, not by the kernel's weight, so only the mean kernels keep the brightness.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public static class BlurTool
{
    public enum BlurType
    {
        None = 0, Mean3x3 = 1, Mean5x5 = 2, Mean7x7 = 3, Mean9x9 = 4, GaussianBlur3x3 = 5, GaussianBlur5x5 = 6,
        MotionBlur5x5 = 7, MotionBlur5x5At45Degrees = 8, MotionBlur5x5At135Degrees = 9, MotionBlur7x7 = 10,
        MotionBlur7x7At45Degrees = 11, MotionBlur7x7At135Degrees = 12, MotionBlur9x9 = 13, MotionBlur9x9At45Degrees = 14,
        MotionBlur9x9At135Degrees = 15,
    }

    /// <summary>Blurs a row-major array of width x height colours (row i, column j at i x width + j).</summary>
    public static void ImageBlurFilter(ref Color[] colours, int width, int height, BlurType blurType)
    {
        var kernel = Kernel(blurType);
        if (kernel == null) return;
        if (colours == null || colours.Length == 0 || width <= 0 || height <= 0 || colours.Length < width * height)
        {
            Log.Warning("Blur skipped: " + (colours == null || colours.Length == 0 ? "no pixels" : "the pixels do not fill " + width + " x " + height));
            return;
        }
        ConvolutionFilter(colours, width, height, kernel, 0.0, 0);
    }

    /// <summary>Blurs a picture's pixels in place (rows counted from the bottom, as the engine reads a texture) and marks it for upload.</summary>
    public static void ImageBlurFilter(Sprite texture, BlurType blurType)
    {
        var kernel = Kernel(blurType);
        if (kernel == null) return;
        var p = texture.Pixels;
        if (p.Width == 0 || p.Height == 0)
        {
            Log.Warning("Blur skipped: " + texture.Name + " has no pixels");
            return;
        }
        var colours = new Color[p.Width * p.Height];
        for (int i = 0; i < p.Height; i++)
            for (int j = 0; j < p.Width; j++) colours[i * p.Width + j] = p.Get(j, p.Height - 1 - i);
        ConvolutionFilter(colours, p.Width, p.Height, kernel, 0.0, 0);
        for (int i = 0; i < p.Height; i++)
            for (int j = 0; j < p.Width; j++) p.Set(j, p.Height - 1 - i, colours[i * p.Width + j]);
        texture.PixelsChanged();
    }

    static double[,]? Kernel(BlurType t) => t switch
    {
        BlurType.Mean3x3 => BlurMatrix.Mean3x3,
        BlurType.Mean5x5 => BlurMatrix.Mean5x5,
        BlurType.Mean7x7 => BlurMatrix.Mean7x7,
        BlurType.Mean9x9 => BlurMatrix.Mean9x9,
        BlurType.GaussianBlur3x3 => BlurMatrix.GaussianBlur3x3,
        BlurType.GaussianBlur5x5 => BlurMatrix.GaussianBlur5x5,
        BlurType.MotionBlur5x5 => BlurMatrix.MotionBlur5x5,
        BlurType.MotionBlur5x5At45Degrees => BlurMatrix.MotionBlur5x5At45Degrees,
        BlurType.MotionBlur5x5At135Degrees => BlurMatrix.MotionBlur5x5At135Degrees,
        BlurType.MotionBlur7x7 => BlurMatrix.MotionBlur7x7,
        BlurType.MotionBlur7x7At45Degrees => BlurMatrix.MotionBlur7x7At45Degrees,
        BlurType.MotionBlur7x7At135Degrees => BlurMatrix.MotionBlur7x7At135Degrees,
        BlurType.MotionBlur9x9 => BlurMatrix.MotionBlur9x9,
        BlurType.MotionBlur9x9At45Degrees => BlurMatrix.MotionBlur9x9At45Degrees,
        BlurType.MotionBlur9x9At135Degrees => BlurMatrix.MotionBlur9x9At135Degrees,
        _ => null,
    };

    // factor and bias are part of the filter's signature but unused.
    static void ConvolutionFilter(Color[] colours, int width, int height, double[,] kernel, double factor, int bias)
    {
        var source = (Color[])colours.Clone();
        int hr = kernel.GetLength(0) / 2, hc = kernel.GetLength(1) / 2;
        for (int i = 0; i < height; i++)
            for (int j = 0; j < width; j++)
            {
                var own = source[i * width + j];
                if (own.a <= 0) continue;
                double r = 0, g = 0, b = 0, count = 0;
                for (int k = -hr; k <= hr; k++)
                {
                    int y = i + k;
                    if (y < 0 || y >= height) continue;
                    for (int m = -hc; m <= hc; m++)
                    {
                        int x = j + m;
                        if (x < 0 || x >= width) continue;
                        var n = source[y * width + x];
                        if (n.a <= 0) continue;
                        double w = kernel[k + hr, m + hc];
                        r += w * n.r;
                        g += w * n.g;
                        b += w * n.b;
                        count++;
                    }
                }
                colours[i * width + j] = new Color((float)(r / count), (float)(g / count), (float)(b / count), own.a);
            }
    }
}
