// Lists of callbacks that code wires up (our stand-in for callbacks wired in an editor).
// Invoking runs every callback in order; one that throws is logged and the rest still run.
using System.Buffers;

namespace Cubeholm.Platform;

public sealed class Callbacks
{
    readonly List<Action> list = new();

    public int Count => list.Count;
    public void Add(Action a) => list.Add(a);
    public void Remove(Action a) => list.Remove(a);
    public void Clear() => list.Clear();

    public void Invoke()
    {
        var n = list.Count;
        if (n == 0) return;
        // The callbacks wired at the call, copied into rented storage: one added or removed meanwhile changes only
        // later calls.
        var now = ArrayPool<Action>.Shared.Rent(n);
        list.CopyTo(now);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { now[i](); }
                catch (Exception e) { Log.Error("Callback failed: " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace); }
            }
        }
        finally
        {
            Array.Clear(now, 0, n);
            ArrayPool<Action>.Shared.Return(now);
        }
    }
}

public sealed class Callbacks<T>
{
    readonly List<Action<T>> list = new();

    public int Count => list.Count;
    public void Add(Action<T> a) => list.Add(a);
    public void Remove(Action<T> a) => list.Remove(a);
    public void Clear() => list.Clear();

    public void Invoke(T value)
    {
        var n = list.Count;
        if (n == 0) return;
        var now = ArrayPool<Action<T>>.Shared.Rent(n);
        list.CopyTo(now);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { now[i](value); }
                catch (Exception e) { Log.Error("Callback failed: " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace); }
            }
        }
        finally
        {
            Array.Clear(now, 0, n);
            ArrayPool<Action<T>>.Shared.Return(now);
        }
    }
}
