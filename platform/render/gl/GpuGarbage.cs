// GPU objects whose owners went away off the main thread (finalisers) or outside a frame: their names
// wait here and are deleted at the start of the next draw, on the context that made them.
using System.Collections.Concurrent;

namespace Cubeholm.Platform;

internal static unsafe class GpuGarbage
{
    internal enum Kind { Buffer, VertexArray, Texture }

    static readonly ConcurrentQueue<(Kind kind, uint id, int context)> pending = new();

    public static void Add(Kind kind, uint id, int context)
    {
        if (id != 0) pending.Enqueue((kind, id, context));
    }

    /// <summary>Deletes what is pending (main thread, window open); names of an older context are dropped.</summary>
    public static void Collect()
    {
        while (pending.TryDequeue(out var g))
        {
            if (!Gl.Ready || g.context != Gl.Context) continue;
            uint id = g.id;
            switch (g.kind)
            {
                case Kind.Buffer: Gl.DeleteBuffers(1, &id); break;
                case Kind.VertexArray: Gl.DeleteVertexArrays(1, &id); break;
                case Kind.Texture: Gl.DeleteTextures(1, &id); break;
            }
        }
    }
}
