// Blends a colour, unclamped, from a start colour to an end colour into everything the owning Fadework lists.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public class ColourTransition : BaseTransition
{
    public Color startColour = Color.White;
    public Color endColour = Color.White;

    public override void Transition(float transitionPercentage) => SetColour(Fadework.Lerp(startColour, endColour, transitionPercentage));

    void SetColour(Color c)
    {
        var f = parent;
        if (!Alive(f)) return;
        foreach (var g in f!.affectedImages) if (Alive(g)) g.Color = c;
        foreach (var group in f.affectedCanvasGroups) if (Alive(group)) group.Alpha = c.a;
        foreach (var r in f.affectedRenderers) if (Alive(r)) RendererColours.SetColour(r, c);
    }

    /// <summary>The colour at the owning component's raw progress of its first effect.</summary>
    public Color CurrentColour => Fadework.Lerp(startColour, endColour, Alive(parent) ? parent!.TransitionPercentage : 0f);

    public Color GetColorAtPercentage(float percentage) => Fadework.Lerp(startColour, endColour, percentage);

    public override void Clone(BaseTransition other)
    {
        base.Clone(other);
        if (other is ColourTransition c) { startColour = c.startColour; endColour = c.endColour; } else WrongKind(other);
    }
}
