// The buffs: timed multipliers on the player's strength, breath, jump and speed. Applying a buff starts
// it, or refreshes the active buff of its group; every frame the active buffs count down and those run
// out put their group's multiplier back to 1.
using Cubeholm.Framework;
using Cubeholm.Platform;
using Cubeholm.World;

namespace Cubeholm.Gameplay;

public sealed class BuffManager : Behaviour
{
    public static BuffManager? Instance;

    public const string UncodedBuff = "Your buff has not been coded and does nothing! Double click here and add your logic to the Switch statement";

    /// <summary>Indexed by <see cref="BuffType"/>.</summary>
    public List<Buff> buffBaseValues = new();
    /// <summary>The active buffs in the order they started.</summary>
    public CachedList<Buff> activeBuffs = new();

    /// <summary>The player's multipliers; nothing is changed while there is none.</summary>
    public IBuffTarget? target;
    /// <summary>The heads-up display's oxygen bar, whose maximum follows the breathing buffs.</summary>
    public IconProgressBar? oxygenBar;

    /// <summary>Reads the game's own table unless one was set before the component was made.</summary>
    protected override void OnCreate()
    {
        if (buffBaseValues.Count == 0) buffBaseValues = GameplayTableLoader.ReadBuffs(Path.Combine(GameplayTableLoader.DefaultFolder, GameplayTableLoader.BuffsFile), new List<string>());
    }

    protected override void OnStart() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts a buff, or gives the active buff of its group this entry and a full time.</summary>
    public void ApplyBuff(BuffType type)
    {
        int t = (int)type;
        if (t < 0 || t >= buffBaseValues.Count)
        {
            Log.Error("No buff table entry for " + type);
            return;
        }
        var b = buffBaseValues[t];
        for (int i = 0; i < activeBuffs.Count; i++)
        {
            if (activeBuffs[i].group != b.group) continue;
            activeBuffs[i] = b;
            b.Apply();
            return;
        }
        if (!SetGroup(b.group, b.buffValue)) return;
        activeBuffs.Add(b);
        b.Apply();
    }

    protected override void OnFrame() => Tick(Time.Delta);

    /// <summary>Counts every active buff down by <paramref name="deltaTime"/>, last first, ending those that ran out.</summary>
    public void Tick(float deltaTime)
    {
        for (int i = activeBuffs.Count - 1; i >= 0; i--)
        {
            var b = activeBuffs[i];
            if (!b.HasBuffExpired(deltaTime)) continue;
            SetGroup(b.group, 1f);
            activeBuffs.RemoveAt(i);
        }
    }

    /// <summary>Sets a group's multiplier; false (logged) for a group that drives nothing.</summary>
    bool SetGroup(BuffGroup group, float value)
    {
        switch (group)
        {
            case BuffGroup.StrengthBuffs:
            case BuffGroup.JumpBuffs:
            case BuffGroup.SpeedBuffs:
                target?.SetMultiplier(group, value);
                return true;
            case BuffGroup.UnderwaterBreathingBuffs:
                target?.SetMultiplier(group, value);
                if (oxygenBar != null && target != null) oxygenBar.maxValue = target.baseUnderwaterBreathTime * value;
                return true;
            default:
                Log.Error(UncodedBuff);
                return false;
        }
    }
}
