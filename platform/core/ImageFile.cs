// Reading and writing PNG files of RGBA pixels (rows from the top), without a window.
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cubeholm.Platform;

/// <summary>
/// Keeps an image in a managed byte array and moves it to and from disk through Raylib's image
/// calls, which work in ordinary memory. Pixels holds the size and the bytes, whose length must be
/// width * height * 4, and changes single pixels or rectangles. ImageFile lends that array to
/// Raylib when saving, and when loading copies Raylib's own buffer into a new one and then frees
/// it.
/// </summary>
public sealed class Pixels
{
    public readonly int Width, Height;
    /// <summary>RGBA bytes, four per pixel, rows from the top.</summary>
    public readonly byte[] Data;

    public Pixels(int width, int height)
    {
        Width = width; Height = height;
        Data = new byte[width * height * 4];
    }

    /// <summary>
    /// Keeps the given array without copying it, so later writes to that array show in the image.
    /// </summary>
    public Pixels(int width, int height, byte[] data)
    {
        if (data.Length != width * height * 4) throw new ArgumentException("pixel data size does not match");
        Width = width; Height = height; Data = data;
    }

    public Color Get(int x, int y)
    {
        // No range check as in Set, so callers keep x and y inside the image. At width 16, pixel
        // (3, 2) starts at byte (2 * 16 + 3) * 4 = 140.
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Data[i], Data[i + 1], Data[i + 2], Data[i + 3]);
    }

    public void Set(int x, int y, Color c)
    {
        // As uint a negative coordinate becomes huge (-1 is 4294967295), so one comparison refuses
        // both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Data[i] = r; Data[i + 1] = g; Data[i + 2] = b; Data[i + 3] = a;
    }

    public void Fill(int x0, int y0, int w, int h, Color c)
    {
        // Set drops pixels outside, so the rectangle may overhang the image; a zero or negative
        // size draws nothing.
        for (int y = y0; y < y0 + h; y++) for (int x = x0; x < x0 + w; x++) Set(x, y, c);
    }
}

public static unsafe class ImageFile
{
    static ImageFile() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static void SavePng(string path, Pixels pixels)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        // Raylib reads the managed array in place, so it must stay pinned through the export; it
        // is not Raylib's memory, so no unload follows.
        fixed (byte* p = pixels.Data)
        {
            var image = new Raylib_cs.Image
            {
                Data = p, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!Raylib.ExportImage(image, path)) Log.Error("Could not write image " + path);
        }
    }

    /// <summary>The file's pixels as RGBA, or null (logged) when it cannot be read.</summary>
    public static Pixels? LoadPng(string path)
    {
        if (!File.Exists(path)) { Log.Error("Image not found: " + path); return null; }
        var image = Raylib.LoadImage(path);
        if (image.Data == null) { Log.Error("Could not read image " + path); return null; }
        try
        {
            // Other formats may have fewer bytes per pixel; converting first makes the four-byte
            // copy below match the buffer.
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var data = new byte[image.Width * image.Height * 4];
            Marshal.Copy((nint)image.Data, data, 0, data.Length);
            return new Pixels(image.Width, image.Height, data);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
