// A score with a multiplier, a display value that counts up toward it, and high-score bookkeeping.
using Cubeholm.Platform;

namespace Cubeholm.Framework;

public sealed class ScoreManager : Behaviour
{
    public int score;
    public int highestScore;
    public float animatedScore;
    public float multiplier;
    public float highestMultiplier;
    public Dictionary<string, int> highscores = new();
    public Dictionary<string, long> bestTimes = new();

    /// <summary>The owner calls this each frame: the display value climbs toward the score.</summary>
    public void CustomUpdate()
    {
        if (animatedScore < score) animatedScore += MathF.Max(1f, (score - animatedScore) * Time.SmoothDelta);
    }

    public void Reset()
    {
        if (score > highestScore) highestScore = score;
        score = 0;
        animatedScore = 0;
        multiplier = 1;
    }

    public void AddScore(int score, float multiplierGain)
    {
        this.score += (int)(score * multiplier);
        multiplier += multiplierGain;
        if (multiplier > highestMultiplier) highestMultiplier = multiplier;
    }

    public void AddScore(int score) => AddScore(score, 0);

    public void ReduceMultiplier(float newPercentage) => multiplier *= newPercentage;

    public void ResetMultiplier() => multiplier = 1;

    public void ReportScores(string sectorName)
    {
        if (!highscores.ContainsKey(sectorName)) Log.Warning("Couldn't find current best highscore!!");
    }
}
