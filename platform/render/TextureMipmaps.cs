// The mipmap levels of a texture array made on the CPU: each level halves the one above (a side of one stays
// one), every texel the mean of the two or four texels it covers, channel by channel, rounded to the nearest.
namespace Cubeholm.Platform;

internal static class TextureMipmaps
{
    /// <summary>The next level of RGBA layers of w x h, stored layer after layer; its size comes back in nw, nh.</summary>
    public static byte[] Halve(byte[] source, int w, int h, int layers, out int nw, out int nh)
    {
        nw = Math.Max(1, w / 2);
        nh = Math.Max(1, h / 2);
        int sx = w > 1 ? 2 : 1, sy = h > 1 ? 2 : 1, count = sx * sy;
        var result = new byte[nw * nh * 4 * layers];
        for (int l = 0; l < layers; l++)
        {
            int from = l * w * h * 4, to = l * nw * nh * 4;
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = 0;
                        for (int dy = 0; dy < sy; dy++)
                            for (int dx = 0; dx < sx; dx++)
                                sum += source[from + ((y * sy + dy) * w + x * sx + dx) * 4 + c];
                        result[to + (y * nw + x) * 4 + c] = (byte)((sum + count / 2) / count);
                    }
        }
        return result;
    }
}
