// The vertices and triangles of one user-interface element, as a mesh modifier sees them: each vertex
// has a position in the element's space, an 8-bit colour and a texture coordinate.
using System.Numerics;

namespace Cubeholm.Platform;

public struct UiVertex
{
    public Vector3 position;
    public byte r, g, b, a;
    public Vector2 uv;

    public UiVertex(Vector3 position, Color color, Vector2 uv)
    {
        this.position = position;
        (r, g, b, a) = ToBytes(color);
        this.uv = uv;
    }

    /// <summary>The colour as floats, channel / 255.</summary>
    public Color color
    {
        readonly get => new(r / 255f, g / 255f, b / 255f, a / 255f);
        set => (r, g, b, a) = ToBytes(value);
    }

    static (byte, byte, byte, byte) ToBytes(Color c) => (Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>Changes an element's mesh before it is drawn.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh);
}

public sealed class UiMesh
{
    readonly List<UiVertex> vertices = new();
    readonly List<int> indices = new();

    public int VertexCount => vertices.Count;
    public int IndexCount => indices.Count;
    public IReadOnlyList<UiVertex> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    /// <summary>Fills the list with one vertex per triangle corner, in triangle order.</summary>
    public void GetUIVertexStream(List<UiVertex> stream)
    {
        stream.Clear();
        foreach (var i in indices) stream.Add(vertices[i]);
    }

    /// <summary>Adds a stream of triangle corners, three per triangle.</summary>
    public void AddUIVertexTriangleStream(List<UiVertex> stream)
    {
        int start = vertices.Count;
        for (int i = 0; i < stream.Count; i++)
        {
            vertices.Add(stream[i]);
            indices.Add(start + i);
        }
    }

    /// <summary>Adds four corners as the triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(UiVertex v0, UiVertex v1, UiVertex v2, UiVertex v3)
    {
        int start = vertices.Count;
        vertices.Add(v0);
        vertices.Add(v1);
        vertices.Add(v2);
        vertices.Add(v3);
        indices.Add(start); indices.Add(start + 1); indices.Add(start + 2);
        indices.Add(start + 2); indices.Add(start + 3); indices.Add(start);
    }
}
