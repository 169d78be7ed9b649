// Switches a component on and off in timed steps: step i waits times[i] seconds after the step before it,
// then sets the target's enabled flag to enabling[i]. The step index is kept, so a run ends for good at the
// end of the arrays; a further start is logged and does nothing.
using System.Collections;
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class EnableAtTime : Behaviour
{
    public bool runOnAwake;
    public Behaviour? target;
    public bool[] enabling = Array.Empty<bool>();
    public float[] times = Array.Empty<float>();
    public int current;

    Routine? running;

    protected override void OnCreate()
    {
        if (runOnAwake) StartRunning();
    }

    public void StartRunning()
    {
        if (enabling == null || enabling.Length == 0)
        {
            Log.Error("No data set for EnableAtTime on " + Name, this);
            return;
        }
        if (times == null || times.Length != enabling.Length)
        {
            Log.Error("The number of times and enable/disable instructions do not match on " + Name, this);
            return;
        }
        if (running != null && !running.IsDone)
        {
            Log.Warning("EnableAtTime on " + Name + " is already running", this);
            return;
        }
        if ((uint)current >= (uint)times.Length)
        {
            Log.Warning("EnableAtTime on " + Name + " has run all its steps", this);
            return;
        }
        running = StartRoutine(Steps());
    }

    IEnumerator Steps()
    {
        // The arrays are read again at each step, since the editor may change them during a run.
        while ((uint)current < (uint)times.Length && current < enabling.Length)
        {
            yield return Wait.Seconds(times[current]);
            if (Alive(target)) target!.Enabled = enabling[current];
            else Log.Warning("EnableAtTime on " + Name + " has no target for step " + current, this);
            current++;
        }
    }
}
