// A row of icons shown one at a time, each through its own transition, reusing the icons it made before.
// Each shown icon and the end of the row (a further icon asked for once all are shown) are reported
// through callbacks. The row never shows more icons than it was asked for, reused ones included.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class IconList : Behaviour
{
    /// <summary>Makes one icon: an object with a Fadework.</summary>
    public Template? prefab;
    /// <summary>Where the second icon stands; the step between icons is taken from it.</summary>
    public Transform? secondIconPosition;
    /// <summary>Sent when a further icon is asked for and all maxCount icons are shown (a message sender's SendMessage, say).</summary>
    public readonly Callbacks allFinishedMethod = new();
    /// <summary>Sent each time an icon is shown (a message sender's SendMessage, say).</summary>
    public readonly Callbacks finishIndividualMethod = new();
    public readonly List<Fadework> pool = new();
    /// <summary>World-space step from one icon to the next.</summary>
    public Vector3 difference;
    public int maxCount;

    protected override void OnStart()
    {
        if (secondIconPosition == null)
        {
            Log.Warning(Name + ": no second icon position; the icons stand on top of each other", this);
            return;
        }
        difference = secondIconPosition.Position - Transform.Position;
    }

    public void DisplayIcons(int count)
    {
        maxCount = count;
        Spawn();
    }

    public void Reset()
    {
        foreach (var icon in pool) if (Alive(icon)) icon.SceneObject.SetActive(false);
    }

    public Vector3 IconPosition(int index) => Transform.Position + difference * index;

    /// <summary>Shows one more icon: the first hidden pooled one, else a new one, else reports the row finished.</summary>
    void Spawn()
    {
        int shown = 0;
        foreach (var icon in pool) if (!Gone(icon) && icon.SceneObject.ActiveSelf) shown++;
        if (shown < maxCount)
        {
            for (int i = 0; i < pool.Count; i++)
            {
                var icon = pool[i];
                if (Gone(icon))
                {
                    // An icon destroyed from outside is made anew in its place.
                    var remade = Make(i);
                    if (remade == null) break;
                    pool[i] = remade;
                    Shown(remade);
                    return;
                }
                if (icon.SceneObject.ActiveSelf) continue;
                icon.SceneObject.SetActive(true);
                icon.Transform.Position = IconPosition(i);
                Shown(icon);
                return;
            }
            if (pool.Count < maxCount && prefab != null)
            {
                var made = Make(pool.Count);
                if (made != null)
                {
                    pool.Add(made);
                    Shown(made);
                    return;
                }
            }
        }
        allFinishedMethod.Invoke();
    }

    void Shown(Fadework icon)
    {
        icon.TriggerTransition();
        finishIndividualMethod.Invoke();
    }

    static bool Gone(Fadework icon) => !Alive(icon) || icon.SceneObject.IsDestroyed || icon.SceneObject.IsDestroyPending;

    Fadework? Make(int index)
    {
        if (prefab == null) { Log.Error(Name + ": no icon template", this); return null; }
        var o = Templates.Instantiate(prefab, Transform);
        o.Transform.Position = IconPosition(index);
        o.Transform.Rotation = Quaternion.Identity;
        var fade = o.GetComponent<Fadework>();
        if (fade == null)
        {
            Log.Error(Name + ": the icon template made " + o.Name + " without a Fadework; no icon is shown", this);
            SceneObject.Destroy(o);
        }
        return fade;
    }
}
