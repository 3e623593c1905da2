using System.Collections;
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>
/// Knows which level the game scene plays, counts the level's progress reported by its objective triggers and wins
/// the level when the count reaches the level's target; moves the saved level on when the player asks for the next
/// one. Setting up a level's objects and objective is built on top of this with the levels themselves.
/// </summary>
public sealed class MissionManager : Component, IManager
{
    /// <summary>One per level, entry k for level k + 1: the progress count that completes the level; scene data.</summary>
    public int[] missionProgress = [];

    /// <summary>The level being played, 1-based, copied from the progress store at start-up.</summary>
    public int currentMission { get; private set; }

    /// <summary>The highest unlocked level at scene start.</summary>
    public int maxMission { get; private set; }

    /// <summary>True once the level has been won or lost; a decided level stays decided until the scene is left.</summary>
    public bool IsDecided { get; private set; }

    /// <summary>Progress counted so far in this level; every game scene starts from 0.</summary>
    public int currentProgress { get; private set; }

    /// <summary>
    /// Raised when the level is won, after the game has been paused and the win music started; the HUD shows its win
    /// panel on it.
    /// </summary>
    public event Action? MissionWon;

    /// <summary>
    /// Raised when the level is lost, after the fail music started and the game was paused; the HUD shows its lose
    /// panel on it.
    /// </summary>
    public event Action? MissionLost;

    /// <summary>
    /// Raised with true when the cargo-crash notice should show and with false one second of real time later, just
    /// before the crash loses the level.
    /// </summary>
    public event Action<bool>? CrashNoticeChanged;

    public void Initialize()
    {
        LoadCurrentMission();
        currentProgress = 0;
    }

    /// <summary>
    /// Adds <paramref name="param"/> to the level's progress and completes the level when the count equals the level's
    /// target exactly; a count that passes the target without equalling it completes nothing.
    /// </summary>
    public void ChangeMissionProgress(int param)
    {
        currentProgress += param;
        int index = currentMission - 1;
        if (index < 0 || index >= missionProgress.Length)
        {
            Log.Error($"Mission progress: {currentProgress}, but level {currentMission} has no progress target.");
            return;
        }
        int target = missionProgress[index];
        Log.Info("Mission progress: " + currentProgress + "/" + target);
        if (currentProgress == target)
        {
            CompleteMission();
        }
    }

    /// <summary>
    /// Wins the level, unless it was already won or lost: pauses the game, stops the sounds and plays the win music,
    /// reports the win, and unlocks the next level when this was the highest unlocked one and not the last.
    /// </summary>
    public void CompleteMission()
    {
        if (!Decide("won"))
        {
            return;
        }
        Managers.PauseManager.Pause();
        Managers.Audio.StopAllMusic();
        Managers.Audio.PLayWinMusic();
        MissionWon?.Invoke();

        // One target per level, so the targets' count is the number of levels.
        var data = Managers.Data;
        if (data.maxLevel == data.currentLevel && data.maxLevel < missionProgress.Length)
        {
            data.maxLevel++;
            data.Save();
        }
    }

    /// <summary>
    /// Loses the level, unless it was already won or lost: the fail music, the game paused, the loss reported.
    /// Nothing is saved.
    /// </summary>
    public void LoseMission()
    {
        if (!Decide("lost"))
        {
            return;
        }
        Managers.Audio.StopAllMusic();
        Managers.Audio.PlayFailMusic();
        Managers.PauseManager.Pause();
        MissionLost?.Invoke();
    }

    /// <summary>
    /// Cargo crashed: shows the crash notice for 1 second of real time (so it runs on while the game is paused), then
    /// loses the level. Every crash starts its own notice and loss.
    /// </summary>
    public void CagroCrashed() => StartRoutine(CrashAndLose());

    /// <summary>Moves the saved level on (or wraps to level 1) and saves.</summary>
    public void MoveNextLevel()
    {
        var data = Managers.Data;
        if (currentMission < data.maxLevel)
        {
            data.currentLevel++;
        }
        else
        {
            data.currentLevel = 1;
        }
        data.Save();
    }

    /// <summary>
    /// Marks the level decided; false when it already was. A crash notice runs on real time, so a cargo that crashed
    /// just before its delivery won the level would otherwise lose it a second later, over the win panel and after
    /// the next level was unlocked; and a second crash or exit would play the fail music again.
    /// </summary>
    private bool Decide(string outcome)
    {
        if (IsDecided)
        {
            Log.Info($"The level is already decided; it is not {outcome} again.");
            return false;
        }
        IsDecided = true;
        return true;
    }

    private IEnumerator CrashAndLose()
    {
        CrashNoticeChanged?.Invoke(true);
        yield return new WaitRealSeconds(1f);
        CrashNoticeChanged?.Invoke(false);
        Managers.Missions.LoseMission();
    }

    private void LoadCurrentMission()
    {
        currentMission = Managers.Data.currentLevel;
        maxMission = Managers.Data.maxLevel;
    }
}
