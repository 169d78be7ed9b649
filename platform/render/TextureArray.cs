// A 2D array texture made of equal-size RGBA layers (block faces are 16 x 16): nearest filtering,
// mipmaps, repeat wrap. UV0.z of a mesh picks the layer. Kept on the CPU and uploaded on the main
// thread when first drawn; v = 0 is the bottom row of a layer.
using System.Collections.Generic;

namespace Cubeholm.Platform;

public sealed class TextureArray
{
    readonly Pixels[] layers;
    uint id;
    int uploadedContext, uploadedVersion, version = 1;

    public string Name;
    public int Width { get; }
    public int Height { get; }
    public int LayerCount => layers.Length;
    public bool IsDestroyed { get; private set; }

    /// <summary>Layers of another size than the first are logged and replaced by a magenta checker; an empty list gives one white layer.</summary>
    public TextureArray(IReadOnlyList<Pixels> source, string name = "Texture Array")
    {
        Name = name;
        if (source.Count == 0)
        {
            Log.Error("Texture array " + name + " has no layers; using one white layer");
            var white = new Pixels(1, 1);
            white.Fill(0, 0, 1, 1, Color.White);
            source = new[] { white };
        }
        Width = source[0].Width;
        Height = source[0].Height;
        layers = new Pixels[source.Count];
        for (int i = 0; i < source.Count; i++) layers[i] = Checked(source[i], i);
    }

    Pixels Checked(Pixels p, int index)
    {
        if (p.Width == Width && p.Height == Height) return new Pixels(p.Width, p.Height, (byte[])p.Data.Clone());
        Log.Error($"Texture array {Name}: layer {index} is {p.Width} x {p.Height}, not {Width} x {Height}; replaced");
        var bad = new Pixels(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                bad.Set(x, y, ((x * 2 / Math.Max(1, Width)) + (y * 2 / Math.Max(1, Height))) % 2 == 0 ? new Color(1, 0, 1) : Color.Black);
        return bad;
    }

    /// <summary>A copy of one layer's pixels.</summary>
    public Pixels GetLayer(int index) => new(Width, Height, (byte[])layers[index].Data.Clone());

    /// <summary>Replaces one layer (main thread); it is uploaded again when next drawn.</summary>
    public void SetLayer(int index, Pixels p)
    {
        MainThread.Check("TextureArray.SetLayer");
        if ((uint)index >= (uint)layers.Length) { Log.Error($"Texture array {Name}: no layer {index}"); return; }
        layers[index] = Checked(p, index);
        version++;
    }

    /// <summary>Binds the array to a texture unit, uploading it first when needed; false when it cannot.</summary>
    internal unsafe bool Bind(int unit)
    {
        if (IsDestroyed || !Gl.Ready) return false;
        if (uploadedContext != Gl.Context) { id = 0; uploadedVersion = 0; uploadedContext = Gl.Context; }
        Gl.ActiveTexture(Gl.TEXTURE0 + (uint)unit);
        if (uploadedVersion != version)
        {
            if (id == 0) { uint t; Gl.GenTextures(1, &t); id = t; }
            Gl.BindTexture(Gl.TEXTURE_2D_ARRAY, id);
            int layerBytes = Width * Height * 4, row = Width * 4;
            var data = new byte[layerBytes * layers.Length];
            // Rows go bottom first, so that v = 0 is the bottom of the picture.
            for (int l = 0; l < layers.Length; l++)
                for (int y = 0; y < Height; y++)
                    Buffer.BlockCopy(layers[l].Data, (Height - 1 - y) * row, data, l * layerBytes + y * row, row);
            Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 1);
            // The mipmap levels are made here rather than by the driver, whose own making can take a large part
            // of a second on a software renderer.
            int w = Width, h = Height, level = 0;
            while (true)
            {
                fixed (byte* d = data)
                    Gl.TexImage3D(Gl.TEXTURE_2D_ARRAY, level, (int)Gl.RGBA8, w, h, layers.Length, 0, Gl.RGBA, Gl.UNSIGNED_BYTE, d);
                if (w == 1 && h == 1) break;
                data = TextureMipmaps.Halve(data, w, h, layers.Length, out w, out h);
                level++;
            }
            Gl.PixelStorei(Gl.UNPACK_ALIGNMENT, 4);
            Gl.TexParameteri(Gl.TEXTURE_2D_ARRAY, Gl.TEXTURE_MIN_FILTER, Gl.NEAREST_MIPMAP_LINEAR);
            Gl.TexParameteri(Gl.TEXTURE_2D_ARRAY, Gl.TEXTURE_MAG_FILTER, Gl.NEAREST);
            Gl.TexParameteri(Gl.TEXTURE_2D_ARRAY, Gl.TEXTURE_WRAP_S, Gl.REPEAT);
            Gl.TexParameteri(Gl.TEXTURE_2D_ARRAY, Gl.TEXTURE_WRAP_T, Gl.REPEAT);
            uploadedVersion = version;
        }
        else Gl.BindTexture(Gl.TEXTURE_2D_ARRAY, id);
        return true;
    }

    /// <summary>Frees the GPU copy (main thread); the array draws nothing afterwards.</summary>
    public void Destroy()
    {
        MainThread.Check("TextureArray.Destroy");
        IsDestroyed = true;
        Release();
    }

    void Release()
    {
        GpuGarbage.Add(GpuGarbage.Kind.Texture, id, uploadedContext);
        id = 0;
    }

    ~TextureArray() => Release();
}
