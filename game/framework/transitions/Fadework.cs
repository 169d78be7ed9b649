// The component through which everything shows and hides itself: it owns a list of effects, advances
// them every frame while enabled, forwards every trigger to all of them, and keeps the renderers,
// graphics and canvas groups (with their full alphas) that the alpha and colour effects change.
using System.Numerics;
using Cubeholm.Platform;
using State = Cubeholm.Framework.BaseTransition.TransitionState;

namespace Cubeholm.Framework;

/// <summary>
/// Triggers, jumps, settings and queries reach the effects through Effects(), which drops destroyed
/// ones and, once effectsInitialised is set, initialises those not yet seen. A trigger starts
/// phases and enables the component; from then on Advance hands the frame time to each effect's
/// CustomUpdate. Alpha and colour effects come back through their parent to the affected lists,
/// which InitialiseAlphaTransition fills along with the full alphas that MaxAlpha returns. Queries
/// are answered by effect 0 alone. Separately, a static list lets ResetAll send registered
/// components to their start or end.
/// </summary>
public class Fadework : Behaviour
{
    public enum ResetType { Nothing = 0, JumpToStart = 1, JumpToEnd = 2 }
    public enum Operator { Override = 0, Add = 1, Subtract = 2, Multiply = 3, Divide = 4, Stagger = 5 }

    /// <summary>
    /// Shared by all instances; a component belongs here while its onReset is not Nothing.
    /// </summary>
    static readonly List<Fadework> objectsToReset = new();

    public BaseTransition[] transitions = Array.Empty<BaseTransition>();
    /// <summary>
    /// Change it through OnReset, whose setter also keeps objectsToReset in step.
    /// </summary>
    ResetType onReset = ResetType.Nothing;
    public bool runWhilstPaused = true;
    public bool useLateUpdate;
    public Renderer[] affectedRenderers = Array.Empty<Renderer>();
    public CanvasGroup[] affectedCanvasGroups = Array.Empty<CanvasGroup>();
    public Graphic[] affectedImages = Array.Empty<Graphic>();
    public int imageStartIndex;
    public int canvasStartIndex;
    /// <summary>
    /// One array for three kinds: renderers from 0, graphics from imageStartIndex, canvas groups
    /// from canvasStartIndex. With 2 renderers, 3 graphics and 1 group the starts are 2 and 5 and
    /// the length is 6.
    /// </summary>
    public float[] childrenMaxAlpha = Array.Empty<float>();

    /// <summary>
    /// While false, Effects() returns the list without initialising anything, so a jump or setter
    /// used before creation acts on uninitialised effects.
    /// </summary>
    bool effectsInitialised;

    /// <summary>The components that the static reset visits.</summary>
    public static IReadOnlyList<Fadework> ObjectsToReset => objectsToReset;

    // Lifecycle

    protected override void OnCreate() => InitialiseEffects();

    /// <summary>Initialises the effects at creation; a trigger that arrives before creation runs this first.
    /// Effects listed later (code that fills the list after adding the component) are initialised when first seen.</summary>
    void InitialiseEffects()
    {
        // Must be set before the call, because Effects() initialises nothing while it is false.
        // Running this again does no harm: each effect carries its own initialisedByOwner mark.
        effectsInitialised = true;
        Effects();
    }

    protected override void OnStart()
    {
        // The OnReset setter may have registered this component already; the Contains test keeps
        // it listed once.
        if (onReset != ResetType.Nothing && !objectsToReset.Contains(this)) objectsToReset.Add(this);
    }

    /// <summary>
    /// The list is static and would otherwise keep holding the destroyed component until the next
    /// ResetAll.
    /// </summary>
    protected override void OnDestroyed() => objectsToReset.Remove(this);

    /// <summary>
    /// The two hooks test useLateUpdate in opposite ways, so a frame advances the effects in one of
    /// them and not twice.
    /// </summary>
    protected override void OnFrame() { if (!useLateUpdate) Advance(); }
    protected override void OnLateFrame() { if (useLateUpdate) Advance(); }

    void Advance()
    {
        float delta = Time.SmoothDelta;
        // With time practically stopped (scale below 0.01) the unscaled delta keeps the effects
        // moving; when runWhilstPaused is false, SmoothDelta is used at that scale too.
        if (Time.Scale < 0.01f && runWhilstPaused) delta = Time.UnscaledDelta;
        PruneAffected();
        foreach (var t in Effects()) t.CustomUpdate(delta);
    }

    /// <summary>The live effects; destroyed ones are dropped from the list.</summary>
    BaseTransition[] Effects()
    {
        // The caller walks this array while callbacks may replace transitions; effects added that
        // way are picked up by the next call.
        var list = transitions;
        foreach (var t in list)
            if (!Alive(t)) { transitions = list = Array.FindAll(list, x => Alive(x)); break; }
        if (!effectsInitialised) return list;
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t.initialisedByOwner) continue;
            // Marked before Initialise, since that fires callbacks; one that triggers this
            // component re-enters Effects() and would otherwise initialise the same effect again.
            t.initialisedByOwner = true;
            // A parent assigned beforehand is kept.
            t.parent ??= this;
            t.Initialise();
        }
        return list;
    }

    /// <summary>Drops destroyed renderers, graphics and canvas groups together with their full alphas.</summary>
    void PruneAffected()
    {
        bool dead = false;
        foreach (var r in affectedRenderers) dead |= !Alive(r);
        foreach (var g in affectedImages) dead |= !Alive(g);
        foreach (var c in affectedCanvasGroups) dead |= !Alive(c);
        if (!dead) return;
        // Holds positions in childrenMaxAlpha, not in the three lists, and is collected before
        // anything is compacted, because it depends on the old start indices.
        var drop = new HashSet<int>();
        for (int i = 0; i < affectedRenderers.Length; i++) if (!Alive(affectedRenderers[i])) drop.Add(i);
        for (int j = 0; j < affectedImages.Length; j++) if (!Alive(affectedImages[j])) drop.Add(imageStartIndex + j);
        for (int k = 0; k < affectedCanvasGroups.Length; k++) if (!Alive(affectedCanvasGroups[k])) drop.Add(canvasStartIndex + k);
        // Moves a start index down by the number of dropped entries before it. With starts 2 and
        // 5, losing renderer 1 and graphic 0 drops positions 1 and 2, so the starts become 1 and
        // 3.
        int Shift(int start) { int n = 0; foreach (var d in drop) if (d < start) n++; return start - n; }
        var alphas = new List<float>();
        for (int i = 0; i < childrenMaxAlpha.Length; i++) if (!drop.Contains(i)) alphas.Add(childrenMaxAlpha[i]);
        imageStartIndex = Shift(imageStartIndex);
        canvasStartIndex = Shift(canvasStartIndex);
        childrenMaxAlpha = alphas.ToArray();
        affectedRenderers = Array.FindAll(affectedRenderers, x => Alive(x));
        affectedImages = Array.FindAll(affectedImages, x => Alive(x));
        affectedCanvasGroups = Array.FindAll(affectedCanvasGroups, x => Alive(x));
    }

    /// <summary>
    /// Used by the triggers that also show the object; the others leave an inactive object
    /// inactive.
    /// </summary>
    void Activate()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        InitialiseEffects();
    }

    // Triggers: each ends by enabling the component (only Stop disables it).

    public void TriggerTransition() => TriggerTransitionWithReset(true);

    public void TriggerTransitionWithReset(bool forceReset)
    {
        Activate();
        var list = Effects();
        // Runs from last to first, so effect 0 is started last; Advance goes the other way.
        for (int i = list.Length - 1; i >= 0; i--) list[i].TriggerTransition(forceReset);
        Enabled = true;
    }

    /// <summary>
    /// Starts the effects that are finished or were never triggered (AnyState) and leaves running
    /// or held ones alone. Unlike TriggerTransition it does not activate the object.
    /// </summary>
    public void TriggerTransitionIfIdle()
    {
        InitialiseEffects();
        foreach (var t in Effects())
            if (t.state == State.Finished || t.state == State.AnyState) t.TriggerTransition(false);
        Enabled = true;
    }

    /// <summary>
    /// Decides per effect: a held one fades out and a finished one starts again, while one in any
    /// other phase, AnyState included, is left as it is.
    /// </summary>
    public void ToggleTransition()
    {
        Activate();
        foreach (var t in Effects())
        {
            if (t.state == State.Waiting) t.TriggerFadeOut();
            else if (t.state == State.Finished) t.TriggerTransition(true);
        }
        Enabled = true;
    }

    /// <summary>
    /// Reaches every effect whatever its phase. One caught during its transition in keeps its
    /// current time, so it fades back from there instead of from the full fadeOutTime.
    /// </summary>
    public void TriggerFadeOut()
    {
        InitialiseEffects();
        foreach (var t in Effects()) t.TriggerFadeOut();
        Enabled = true;
    }

    /// <summary>
    /// An effect in AnyState counts as shown and fades from its full fadeOutTime; one still on its
    /// way in is not interrupted.
    /// </summary>
    public void TriggerFadeOutIfActive()
    {
        InitialiseEffects();
        foreach (var t in Effects())
            if (t.state == State.Waiting || t.state == State.AnyState) t.TriggerFadeOut();
        Enabled = true;
    }

    public void Stop() => Stop(true);

    /// <summary>Ends every effect's phase (callbacks fire in both forms), then stops advancing.</summary>
    public void Stop(bool checkMessage)
    {
        foreach (var t in Effects()) t.Stop(true);
        // Comes after the callbacks, so a trigger made from one of them does not keep the
        // component enabled.
        Enabled = false;
    }

    // Jumps and settings

    public void JumpToStart() { foreach (var t in Effects()) t.JumpToStart(); }
    /// <summary>
    /// Also puts each effect into Waiting and fires its callbacks, whereas JumpToStart leaves the
    /// state alone.
    /// </summary>
    public void JumpToEnd() { foreach (var t in Effects()) t.JumpToEnd(); }
    public void SetToPercentage(float percentage) { foreach (var t in Effects()) t.SetToPercentage(percentage); }
    /// <summary>
    /// Writes only the state: no callback fires, and neither time nor look changes.
    /// </summary>
    public void SetState(State s) { foreach (var t in Effects()) t.state = s; }
    public void ResetDelay() { foreach (var t in Effects()) t.ResetDelay(); }

    public State State
    {
        // An empty list reads as Finished.
        get { var l = Effects(); return l.Length == 0 ? State.Finished : l[0].state; }
        set => SetState(value);
    }

    /// <summary>
    /// A negative delay works once: -2 waits until more than 2 seconds have passed, then
    /// CustomUpdate sets it to 0. FadeOutDelay follows the same rule.
    /// </summary>
    public float Delay { set { foreach (var t in Effects()) t.delay = value; } }
    public float FadeOutDelay { set { foreach (var t in Effects()) t.fadeOutDelay = value; } }
    public float TransitionInTime { set { foreach (var t in Effects()) t.transitionInTime = value; } }
    public float FadeOutTime { set { foreach (var t in Effects()) t.fadeOutTime = value; } }
    /// <summary>
    /// Negative holds until a fade-out is triggered; 0 fades out at the first update of the hold.
    /// </summary>
    public float DisplayTime { set { foreach (var t in Effects()) t.displayTime = value; } }
    public bool MessagingEnabled { set { foreach (var t in Effects()) t.messagingEnabled = value; } }

    public void ModifyDelay(float value, Operator operation) { foreach (var t in Effects()) t.delay = PerformArithmetic(t.delay, value, operation); }
    public void ModifyTransitionInTime(float value, Operator operation) { foreach (var t in Effects()) t.transitionInTime = PerformArithmetic(t.transitionInTime, value, operation); }
    /// <summary>
    /// Mind the negative "hold" value: adding 3 to the default -1 gives a hold of 2 seconds.
    /// </summary>
    public void ModifyDisplayTime(float value, Operator operation) { foreach (var t in Effects()) t.displayTime = PerformArithmetic(t.displayTime, value, operation); }
    public void ModifyFadeOutDelay(float value, Operator operation) { foreach (var t in Effects()) t.fadeOutDelay = PerformArithmetic(t.fadeOutDelay, value, operation); }
    public void ModifyFadeOutTime(float value, Operator operation) { foreach (var t in Effects()) t.fadeOutTime = PerformArithmetic(t.fadeOutTime, value, operation); }

    /// <summary>Applies every effect's current value.</summary>
    public virtual void Transition() { foreach (var t in Effects()) t.Transition(); }

    /// <summary>Effect i copies the settings of the other component's effect i.</summary>
    public void Clone(Fadework other)
    {
        var mine = Effects();
        var theirs = other.Effects();
        if (theirs.Length < mine.Length)
            Log.Warning(Name + ": copying transitions from " + other.Name + ", which has fewer effects; the rest keep their settings", this);
        // Effects are paired by index. State and current time are copied too, so a copy continues
        // from the source's place on the timeline.
        for (int i = 0; i < mine.Length && i < theirs.Length; i++) mine[i].Clone(theirs[i]);
    }

    // Queries

    public float TransitionPercentage { get { var l = Effects(); return l.Length == 0 ? 0 : l[0].TransitionPercentage; } }
    public BaseTransition? FirstTransition { get { var l = Effects(); return l.Length == 0 ? null : l[0]; } }
    /// <summary>
    /// Looks at effect 0 only: null when that is of another kind, even if a later effect would
    /// match.
    /// </summary>
    public MovingTransition? MovingTransition => FirstTransition as MovingTransition;
    public ScalingTransition? ScalingTransition => FirstTransition as ScalingTransition;

    public ResetType OnReset
    {
        get => onReset;
        set
        {
            onReset = value;
            if (value != ResetType.Nothing) { if (!objectsToReset.Contains(this)) objectsToReset.Add(this); }
            else objectsToReset.Remove(this);
        }
    }

    public static void ResetAll()
    {
        objectsToReset.RemoveAll(f => !Alive(f));
        int n = objectsToReset.Count;
        // Jumps can fire callbacks that change the list: entries added meanwhile wait for the next
        // reset, and the second test stops the loop if the list shrinks.
        for (int i = 0; i < n && i < objectsToReset.Count; i++) objectsToReset[i].ResetInstance();
    }

    public void ResetInstance()
    {
        if (onReset == ResetType.JumpToEnd) JumpToEnd();
        else if (onReset == ResetType.JumpToStart) JumpToStart();
    }

    // Full alphas

    public const string AlphaMaterialError =
        "Your material isn't compatible with an Alpha transition! To work with alpha a material needs a colour property.\nNote: Unlit/Transparent does not have the colour property, try VertexLit instead.";

    /// <summary>Records every renderer, graphic and canvas group under the object with its full alpha.</summary>
    public void InitialiseAlphaTransition()
    {
        InitialiseEffects();
        bool playing = Application.IsPlaying;
        // Graphics and groups listed by an earlier call may be part-way through a fade. Reading
        // them then would record a full alpha of 0.8 at value 0.5 as 0.4, so the effects go to
        // their end look first.
        if (playing) JumpToEnd();
        affectedRenderers = SceneObject.GetComponentsInChildren<Renderer>().ToArray();
        childrenMaxAlpha = new float[affectedRenderers.Length];
        for (int i = 0; i < affectedRenderers.Length; i++)
        {
            if (RendererColours.HasColour(affectedRenderers[i])) { childrenMaxAlpha[i] = RendererColours.SharedColour(affectedRenderers[i]).a; continue; }
            // A renderer without a colour ends the recording: graphics and groups are not
            // collected and the closing JumpToStart does not run.
            Log.Error(AlphaMaterialError, this);
            Log.Info(Environment.StackTrace);
            return;
        }
        var graphics = SceneObject.GetComponentsInChildren<Graphic>();
        affectedImages = graphics.ToArray();
        if (graphics.Count > 0)
        {
            // Taken before the resize, so the old length is the first free position;
            // canvasStartIndex below works the same way.
            imageStartIndex = childrenMaxAlpha.Length;
            Array.Resize(ref childrenMaxAlpha, childrenMaxAlpha.Length + graphics.Count);
            for (int j = 0; j < graphics.Count; j++) childrenMaxAlpha[imageStartIndex + j] = graphics[j].Color.a;
        }
        var groups = SceneObject.GetComponentsInChildren<CanvasGroup>();
        affectedCanvasGroups = groups.ToArray();
        if (groups.Count > 0)
        {
            canvasStartIndex = childrenMaxAlpha.Length;
            Array.Resize(ref childrenMaxAlpha, childrenMaxAlpha.Length + groups.Count);
            for (int k = 0; k < groups.Count; k++) childrenMaxAlpha[canvasStartIndex + k] = groups[k].Alpha;
        }
        // Rewinds time and look only; it does not undo the Waiting state set by JumpToEnd.
        if (playing) JumpToStart();
    }

    /// <summary>The full alpha at an index, or 1 (logged once) when the list does not reach it.</summary>
    internal float MaxAlpha(int index)
    {
        // The cast turns a negative index into a huge one, so a single comparison covers both
        // ends.
        if ((uint)index < (uint)childrenMaxAlpha.Length) return childrenMaxAlpha[index];
        if (!warnedAlphaIndex)
        {
            warnedAlphaIndex = true;
            Log.Warning(Name + ": no full alpha recorded at index " + index + "; using 1", this);
        }
        return 1f;
    }

    bool warnedAlphaIndex;

    // Static helpers

    /// <summary>min + (max - min) * percentageBetween, not clamped.</summary>
    public static float Lerp(float min, float max, float percentageBetween) => QuorMaths.Lerp(min, max, percentageBetween);

    public static Color Lerp(Color min, Color max, float percentageBetween) => QuorMaths.Lerp(min, max, percentageBetween);

    /// <summary>
    /// Dividing by 0 throws nothing, as these are floats: a delay of 1 becomes infinite and is
    /// never over.
    /// </summary>
    public static float PerformArithmetic(float a, float value, Operator operation) => operation switch
    {
        Operator.Add => a + value,
        Operator.Subtract => a - value,
        Operator.Multiply => a * value,
        Operator.Divide => a / value,
        _ => a,
    };

    /// <summary>Each component below 0 gets 360 added once.</summary>
    public static Vector3 FixRotations(Vector3 eulerInput) => QuorMaths.FixRotations(eulerInput);

    /// <summary>Destroys an object (a target for callbacks).</summary>
    public static void DestroyTarget(SceneObject? target) => SceneObject.Destroy(target);

    /// <summary>A new object placed like current, under "Transitions" when it exists, else beside current.</summary>
    public static Transform CreateTransform(SceneObject current, string label)
    {
        var o = new SceneObject(current.Name + " Transition" + label);
        var t = o.Transform;
        t.Position = current.Transform.Position;
        // The new object has no parent yet, so the world scale can be written as its local scale;
        // this has to come before SetParent.
        t.LocalScale = current.Transform.LossyScale;
        t.Rotation = current.Transform.Rotation;
        // Without an active scene this is null, as when the holder is missing. If current has no
        // parent either, the new object stays at the top level.
        var holder = Engine.ActiveScene?.FindByName("Transitions");
        if (holder != null) t.SetParent(holder.Transform, true);
        else if (current.Transform.Parent != null) t.SetParent(current.Transform.Parent, true);
        return t;
    }
}
