// Messages by name: every component of an active object that has an instance method of that name runs it,
// with the argument where the method takes one. A message that requires a receiver and finds none logs an
// error; a receiver that throws is logged and the rest still run.
using System.Reflection;

namespace Cubeholm.Platform;

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }

public static class Messages
{
    sealed class Receivers
    {
        public MethodInfo? NoArgument;
        public readonly List<(MethodInfo method, Type parameter)> OneArgument = new();
    }

    static readonly Dictionary<(Type, string), Receivers> cache = new();
    static readonly object[] oneArgument = new object[1];

    /// <summary>Sends the message to every component of the object (enabled or not) that has a method of that name.</summary>
    public static void SendMessage(this SceneObject target, string method, object? value = null,
        SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        MainThread.Check("SendMessage");
        bool received = false;
        if (target.ActiveInHierarchy)
        {
            var components = target.Components;
            int count = components.Count;
            for (int i = 0; i < count && i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                var m = Choose(ReceiversOf(c.GetType(), method), value, out bool takesValue);
                if (m == null) continue;
                received = true;
                try
                {
                    if (!takesValue) m.Invoke(c, null);
                    else
                    {
                        oneArgument[0] = value!;
                        m.Invoke(c, oneArgument);
                    }
                }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    var inner = e.InnerException;
                    Log.Error(c + ": " + inner.GetType().Name + " in " + method + ": " + inner.Message + "\n" + inner.StackTrace, c);
                }
                finally { oneArgument[0] = null!; }
            }
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Log.Error("Message " + method + " sent to " + target.Name + " has no receiver", target);
    }

    /// <summary>A one-argument method that takes the value, else the method without arguments.</summary>
    static MethodInfo? Choose(Receivers r, object? value, out bool takesValue)
    {
        takesValue = true;
        foreach (var (m, p) in r.OneArgument)
            if (value == null ? !p.IsValueType || Nullable.GetUnderlyingType(p) != null : p.IsInstanceOfType(value)) return m;
        takesValue = false;
        return r.NoArgument;
    }

    static Receivers ReceiversOf(Type type, string method)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, method), out var r)) return r;
            r = new Receivers();
            const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // The most derived declaration of each shape wins.
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(Flags))
                {
                    if (m.Name != method || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) r.NoArgument ??= m;
                    else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && !r.OneArgument.Any(o => o.parameter == ps[0].ParameterType))
                        r.OneArgument.Add((m, ps[0].ParameterType));
                }
            cache[(type, method)] = r;
            return r;
        }
    }
}
