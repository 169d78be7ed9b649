// Objects made from one template and kept for reuse: taking one shows the first hidden entry again
// (an entry whose object was destroyed is made anew in its place), and a new object is made only
// when every entry is in use. Entries keep their order for the life of the pool.
namespace Cubeholm.Platform;

public sealed class TemplatePool<T> where T : Behaviour
{
    readonly Template template;
    readonly List<T> items = new();

    /// <summary>Where new objects are made.</summary>
    public Transform? Parent { get; set; }

    public TemplatePool(Template template, Transform? parent = null)
    {
        this.template = template;
        Parent = parent;
    }

    /// <summary>Every entry, shown or hidden, in the order made.</summary>
    public IReadOnlyList<T> Items => items;

    /// <summary>Shows and returns the first hidden entry, else makes one; none when the template makes no T.</summary>
    public T? Take()
    {
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (Gone(c))
            {
                var fresh = Make();
                if (fresh == null) return null;
                items[i] = fresh;
                return fresh;
            }
            if (!c.SceneObject.ActiveSelf)
            {
                c.SceneObject.SetActive(true);
                return c;
            }
        }
        var made = Make();
        if (made != null) items.Add(made);
        return made;
    }

    /// <summary>Hides every entry.</summary>
    public void HideAll()
    {
        foreach (var c in items) if (!Gone(c)) c.SceneObject.SetActive(false);
    }

    static bool Gone(T c) => c.IsDestroyed || c.SceneObject.IsDestroyed || c.SceneObject.IsDestroyPending;

    T? Make()
    {
        var o = Templates.Instantiate(template, Parent);
        var c = o.GetComponent<T>();
        if (c == null)
        {
            Log.Error("Template made " + o.Name + " without a " + typeof(T).Name + "; it is not pooled");
            SceneObject.Destroy(o);
        }
        return c;
    }
}
