// Writes the levels of a mip chain into a DirectDraw Surface file as uncompressed 32-bit BGRA, rows
// from the top, replacing the file. The header's values are fixed by the file format.
using System.Text;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public static class WriteDDS
{
    /// <summary>Writes the file; false (with a log line) when there is nothing to write or the file cannot be written.</summary>
    public static bool CreateFile(string fileName, Pixels[] textures)
    {
        if (textures == null || textures.Length == 0)
        {
            Log.Warning("DDS file " + fileName + " not written: no textures");
            return false;
        }
        int width = textures[0].Width, height = textures[0].Height;
        var buffer = new MemoryStream(Math.Max(width * height, 128));
        using (var writer = new BinaryWriter(buffer, Encoding.ASCII, leaveOpen: true))
        {
            WriteHeader(writer, 0, 0, height, width, 0, 1, textures.Length, 0);
            foreach (var t in textures)
            {
                var d = t.Data;
                for (int i = 0; i < d.Length; i += 4)
                {
                    writer.Write(d[i + 2]);
                    writer.Write(d[i + 1]);
                    writer.Write(d[i]);
                    writer.Write(d[i + 3]);
                }
            }
        }
        try
        {
            SafeFile.WriteAllBytes(fileName, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DDS file " + fileName + " not written: " + e.Message);
            return false;
        }
    }

    /// <summary>Writes the signature and the 124-byte header; size, flags, sizeOrPitch and alphaBitDepth are computed, not taken.</summary>
    public static bool WriteHeader(BinaryWriter writer, int size, int flags, int height, int width, int sizeOrPitch, int depth,
        int mipMapCount, int alphaBitDepth)
    {
        writer.Write(Encoding.ASCII.GetBytes("DDS "));
        writer.Write(124);
        writer.Write(depth > 1 ? 0x008A1007 : 0x000A1007);
        writer.Write(height);
        writer.Write(width);
        writer.Write(depth * ((width + 3) / 4) * ((height + 3) / 4) * 16);
        writer.Write(depth >= 2 ? depth : 0);
        writer.Write(mipMapCount);
        for (int i = 0; i < 11; i++) writer.Write(0);
        writer.Write(32);
        writer.Write(0x41);
        writer.Write(0);
        writer.Write(32);
        writer.Write(0x00FF0000);
        writer.Write(0x0000FF00);
        writer.Write(0x000000FF);
        writer.Write(unchecked((int)0xFF000000));
        writer.Write(0);
        writer.Write(0);
        writer.Write(0);
        writer.Write(unchecked((int)0xFF828287));
        writer.Write(unchecked((int)0xFF858589));
        return true;
    }
}
