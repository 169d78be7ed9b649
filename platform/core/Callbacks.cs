// Lists of callbacks that code wires up (our stand-in for callbacks wired in an editor).
// Invoking runs every callback in order; one that throws is logged and the rest still run.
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
        if (list.Count == 0) return;
        foreach (var a in list.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error("Callback failed: " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace); }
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
        if (list.Count == 0) return;
        foreach (var a in list.ToArray())
        {
            try { a(value); }
            catch (Exception e) { Log.Error("Callback failed: " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace); }
        }
    }
}
