// Fades the alpha of everything the owning Fadework lists: graphics, canvas groups and the colours of
// renderers, each to its full alpha times the value.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class AlphaTransition : BaseTransition
{
    /// <summary>Show the faded look at initialisation.</summary>
    public bool startFaded;

    public override void Initialise()
    {
        if (startFaded)
        {
            currentTime = 0;
            Transition();
        }
        base.Initialise();
    }

    public override void Transition(float transitionPercentage)
    {
        var f = parent;
        if (!Alive(f)) return;
        float p = transitionPercentage;
        for (int j = 0; j < f!.affectedImages.Length; j++)
        {
            var g = f.affectedImages[j];
            if (!Alive(g)) continue;
            var c = g.Color;
            c.a = f.MaxAlpha(f.imageStartIndex + j) * p;
            g.Color = c;
        }
        for (int k = 0; k < f.affectedCanvasGroups.Length; k++)
        {
            var group = f.affectedCanvasGroups[k];
            if (Alive(group)) group.Alpha = f.MaxAlpha(f.canvasStartIndex + k) * p;
        }
        for (int i = 0; i < f.affectedRenderers.Length; i++)
        {
            var r = f.affectedRenderers[i];
            if (Alive(r)) RendererColours.SetAlpha(r, f.MaxAlpha(i) * p);
        }
    }

    public override void Clone(BaseTransition other)
    {
        base.Clone(other);
        if (other is AlphaTransition a) startFaded = a.startFaded; else WrongKind(other);
    }
}
