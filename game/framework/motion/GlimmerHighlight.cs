// Runs one glimmer across its object's material: the shader float "_AnimationTime" goes from -0.25 to
// 1.25 over the total time on the renderer's own copy of its material.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class GlimmerHighlight : Behaviour
{
    public const string AnimationTimeProperty = "_AnimationTime";

    public bool glimmering;
    public float currentTime;
    public float totalTime = 1;
    public float restartDelay;

    /// <summary>Starts a glimmer; one under way is not restarted.</summary>
    public void Glimmer() => glimmering = true;

    protected override void OnFrame()
    {
        if (!glimmering) return;
        currentTime += Time.SmoothDelta;
        GetComponent<MeshRenderer>()?.Material?.SetFloat(AnimationTimeProperty, currentTime / totalTime * 1.5f - 0.25f);
        if (currentTime > totalTime)
        {
            glimmering = false;
            currentTime = 0;
        }
    }
}
