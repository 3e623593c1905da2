using System.Collections;
using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Game.Missions;

/// <summary>
/// Turns the saved level number into a playable level and decides when it is won or lost. At start-up it switches the
/// level's objects on, puts the player into the level's machine at its start pose, wires the level's objective (a task
/// target, cargo on the platform, or a machine event), chooses the mission and tutorial texts and asks for an
/// advertisement two seconds of real time later. During play it counts the progress reported by the level's triggers
/// and machine events and wins the level at its target; lost or crashed cargo loses it.
/// </summary>
public sealed class MissionManager : Component, IManager
{
    public enum MissionType
    {
        Excavator = 0,
        Truck = 1,
        Crane = 2,
        ConcreteMixer = 3,
    }

    /// <summary>Why a level was lost, so the lose panel can say so.</summary>
    public enum LossCause
    {
        /// <summary>Not lost.</summary>
        None = 0,

        /// <summary>Cargo left its area (the building site).</summary>
        CargoLeftArea = 1,

        /// <summary>Cargo hit something faster than its crash speed.</summary>
        CargoCrashed = 2,
    }

    /// <summary>The scene's audio manager; sounds go through the registry's audio manager.</summary>
    public AudioManager? audioManager;

    /// <summary>The HUD; set in the scene. Without one, the level runs without texts and panels.</summary>
    public IMissionHud? guiController;

    /// <summary>The task target; its object is switched on for levels with a destination.</summary>
    public TaskController? taskController;

    /// <summary>
    /// One per level, entry k for level k + 1: the level's props, zones and triggers, switched on when the level is set
    /// up. A level with a task target has the children "PositionStart" and "PositionFinish". Its length is the number
    /// of levels.
    /// </summary>
    public SceneObject?[] missionObjects = [];

    /// <summary>One per level: where the player's machine starts and which way it faces.</summary>
    public Transform?[] startPositions = [];

    /// <summary>One per level: the machine the level is played with.</summary>
    public MissionType[] missionTypes = [];

    /// <summary>One per level, entry k for level k + 1: the progress count that completes the level; scene data.</summary>
    public int[] missionProgress = [];

    /// <summary>Cargo put on the platform for level 4.</summary>
    public SceneObject? piles;

    /// <summary>Cargo put on the platform for levels 9 and 18.</summary>
    public SceneObject? panels;

    /// <summary>Cargo put on the platform for levels 11 and 14.</summary>
    public SceneObject? roof;

    /// <summary>Cargo put on the platform for level 17.</summary>
    public SceneObject? garbage;

    /// <summary>What must be emptied into the truck: "Ground" on level 2, "Garbage" on level 16.</summary>
    public string smthInTruck = "";

    public const string PositionStartName = "PositionStart";
    public const string PositionFinishName = "PositionFinish";

    /// <summary>Seconds of real time between a set-up, a win or a loss and the advertisement asked for.</summary>
    public const float AdDelay = 2f;

    /// <summary>Seconds of real time the cargo-crash notice shows before the level is lost.</summary>
    public const float CrashNoticeTime = 1f;

    private bool listensToScoop;
    private bool listensToFilling;
    private bool listensToDigging;
    private bool listensToCompletion;

    /// <summary>The machine the level is played with.</summary>
    public MissionType currentMissionType { get; private set; }

    /// <summary>True once the level was set up; false when there was no level to set up.</summary>
    public bool IsSetUp { get; private set; }

    /// <summary>
    /// The number of levels: the length of the level objects' table, or of the targets' table in a scene that authored
    /// only targets.
    /// </summary>
    public int NumberOfLevels => missionObjects.Length > 0 ? missionObjects.Length : missionProgress.Length;

    /// <summary>The level being played, 1-based, copied from the progress store at start-up.</summary>
    public int currentMission { get; private set; }

    /// <summary>The highest unlocked level at scene start.</summary>
    public int maxMission { get; private set; }

    /// <summary>True once the level has been won or lost; a decided level stays decided until the scene is left.</summary>
    public bool IsDecided { get; private set; }

    /// <summary>"won" or "lost" once the level is decided, "" before.</summary>
    public string Outcome { get; private set; } = "";

    /// <summary>Why the level was lost; <see cref="LossCause.None"/> until it is.</summary>
    public LossCause Loss { get; private set; }

    /// <summary>
    /// Seconds of play since the level was set up: game time, so pauses and the panels (which stop the clock) do not
    /// count, and neither does a full-screen advertisement. It stops when the level is decided.
    /// </summary>
    public float PlayTime { get; private set; }

    /// <summary>The time of the win and what it did to the level's best time; null until the level is won.</summary>
    public WinRecord? LastWin { get; private set; }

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
        PlayTime = 0f;
        SetMission();
    }

    protected override void OnFirstFrame()
    {
        Messenger.AddListener(GameEvents.MISSION_COMPLETED, CompleteMission);
        Messenger.AddListener(GameEvents.STOP_DIGGING, AddOneDig);
        listensToCompletion = true;
    }

    protected override void OnFrame()
    {
        if (!IsDecided && !Replays.PlaySession.FullScreenAdShows(Engine.Input.InputBindingsSystem.Of(Scene)))
        {
            PlayTime += Time.DeltaTime;
        }
    }

    protected override void OnDestroyed()
    {
        if (listensToCompletion)
        {
            listensToCompletion = false;
            Messenger.RemoveListener(GameEvents.MISSION_COMPLETED, CompleteMission);
            Messenger.RemoveListener(GameEvents.STOP_DIGGING, AddOneDig);
        }
        RemoveListenToScoopEmpting();
        RemoveListenToFilling();
        RemoveListenToDigging();
    }

    /// <summary>On level 1 a finished dig counts 1; on other levels it counts nothing.</summary>
    public void AddOneDig()
    {
        if (currentMission == 1)
        {
            ChangeMissionProgress(1);
        }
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
        LastWin = Replays.PlaySession.IsReplay
            ? new WinRecord(currentMission, PlayTime, BestTimes.Default.Get(currentMission), IsNewBest: false)
            : BestTimes.Default.Record(currentMission, PlayTime, DateTime.UtcNow);
        Log.Info($"Level {currentMission} won in {BestTimes.Format(PlayTime)}" + (LastWin.Value.IsNewBest ? ", a new best time" : ""));
        guiController?.ShowWinPanel();
        MissionWon?.Invoke();

        var data = Managers.Data;
        if (data.maxLevel == data.currentLevel && data.maxLevel < NumberOfLevels)
        {
            data.maxLevel++;
            data.Save();
        }
        RemoveListening();
        StartRoutine(ShowAd());
    }

    /// <summary>Cargo left its area: loses the level (see <see cref="LoseMission(LossCause)"/>).</summary>
    public void LoseMission() => LoseMission(LossCause.CargoLeftArea);

    /// <summary>
    /// Loses the level for <paramref name="cause"/>, unless it was already won or lost: the fail music, the game
    /// paused, the loss reported. Nothing is saved.
    /// </summary>
    public void LoseMission(LossCause cause)
    {
        if (!Decide("lost"))
        {
            return;
        }
        Loss = cause;
        Managers.Audio.StopAllMusic();
        Managers.Audio.PlayFailMusic();
        Managers.PauseManager.Pause();
        guiController?.ShowLosePanel();
        MissionLost?.Invoke();
        StartRoutine(ShowAd());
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
        Outcome = outcome;
        return true;
    }

    private IEnumerator CrashAndLose()
    {
        guiController?.SetCrash(true);
        CrashNoticeChanged?.Invoke(true);
        yield return new WaitRealSeconds(CrashNoticeTime);
        guiController?.SetCrash(false);
        CrashNoticeChanged?.Invoke(false);
        Managers.Missions.LoseMission(LossCause.CargoCrashed);
    }

    private IEnumerator ShowAd()
    {
        yield return new WaitRealSeconds(AdDelay);
        QXAdsManager.Instance?.ShowInterstitial();
    }

    private void SetMission()
    {
        if (NumberOfLevels == 0)
        {
            Log.Warning($"There are no levels to set level {currentMission} up from; the scene runs without a level.");
            return;
        }
        if (currentMission < 1 || currentMission > NumberOfLevels)
        {
            // A saved level outside the levels this build offers (an older save, a shorter table, a damaged record):
            // play level 1, and save it, so that the next level and unlocking go on from the level really played.
            Log.Warning($"Level {currentMission} is not one of the {NumberOfLevels} levels; level 1 is set up instead.");
            currentMission = 1;
            Managers.Data.currentLevel = 1;
            Managers.Data.Save();
        }
        IsSetUp = true;
        StartRoutine(ShowAd());
        ActivateMissionObjects();
        ApllyMissionType();
        ActivatePlayer();
        SpawnPlayer();
        ApllyMission();
    }

    private void ActivateMissionObjects()
    {
        var objects = Entry(missionObjects, "level objects");
        objects?.SetActive(true);
    }

    private void ApllyMissionType()
    {
        int index = currentMission - 1;
        if (index < missionTypes.Length)
        {
            currentMissionType = missionTypes[index];
        }
        else
        {
            Log.Warning($"Level {currentMission} has no machine in the level table; it is played with the excavator.");
            currentMissionType = MissionType.Excavator;
        }
    }

    private void ActivatePlayer()
    {
        var game = Managers.Game;
        switch (currentMissionType)
        {
            case MissionType.Excavator:
                Managers.Player.Activate(game.GetExcavator);
                guiController?.ActivateDriveButton();
                break;
            case MissionType.Truck:
                Managers.Player.Activate(game.GetTruck);
                break;
            case MissionType.Crane:
                Managers.Player.Activate(game.GetCrane);
                guiController?.ActivateDriveButton();
                break;
            case MissionType.ConcreteMixer:
                Managers.Player.Activate(game.GetConcreteMixer);
                guiController?.ActivateDriveButton();
                break;
        }
        Managers.Player.SetVehicleType();
    }

    private void SpawnPlayer()
    {
        var start = Entry(startPositions, "start positions");
        var machine = Managers.Player.player;
        if (start is null || machine is null)
        {
            return;
        }
        machine.Transform.Position = start.Position;
        machine.Transform.Rotation = start.Rotation;
        if (machine.GetComponent<Heavyworks.Engine.Physics.PhysicsBody>() is { } body)
        {
            // The machine may have been moved by the physics before its level placed it.
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    private void ApllyMission()
    {
        currentProgress = 0;
        switch (currentMission)
        {
            case 1:
                ListenToScoopEmpting();
                Tutorial(0, 1);
                break;
            case 2:
                MissionText();
                ListenToFilling();
                smthInTruck = "Ground";
                break;
            case 3:
                TaskTarget(3);
                Tutorial(1, 2);
                break;
            case 4:
                MissionText();
                TaskTarget(4);
                Managers.Cargo.Activate(piles);
                break;
            case 5:
                Tutorial(2, 3);
                break;
            case 6:
                Tutorial(3, 4);
                TaskTarget(6);
                break;
            case 7:
            case 8:
            case 10:
            case 12:
            case 13:
            case 15:
            case 19:
            case 20:
                MissionText();
                break;
            case 9:
                MissionText();
                TaskTarget(9);
                Managers.Cargo.Activate(panels);
                break;
            case 11:
                MissionText();
                TaskTarget(11);
                Managers.Cargo.Activate(roof);
                break;
            case 14:
                MissionText();
                TaskTarget(14);
                Managers.Cargo.Activate(roof);
                break;
            case 16:
                ListenToFilling();
                smthInTruck = "Garbage";
                MissionText();
                break;
            case 17:
                MissionText();
                TaskTarget(17);
                Managers.Cargo.Activate(garbage);
                break;
            case 18:
                MissionText();
                TaskTarget(18);
                Managers.Cargo.Activate(panels);
                break;
        }
        guiController?.SetDriveInterface();
    }

    private void MissionText() => guiController?.SetMissionText(-1);

    /// <summary>Tutorial <paramref name="tutorial"/> the first time the tutorial counter stands at <paramref name="atRun"/>.</summary>
    private void Tutorial(int tutorial, int atRun)
    {
        var data = Managers.Data;
        if (data.firstRun == atRun)
        {
            guiController?.SetMissionText(tutorial);
            data.firstRun++;
            data.Save();
        }
        else
        {
            MissionText();
        }
    }

    private void TaskTarget(int level)
    {
        if (taskController is null)
        {
            Log.Warning($"Level {level} has a destination but the scene has no task target.");
            return;
        }
        var entry = level - 1 < missionObjects.Length ? missionObjects[level - 1] : null;
        var start = entry?.FindChild(PositionStartName);
        var finish = entry?.FindChild(PositionFinishName);
        if (start is null || finish is null)
        {
            Log.Warning($"Level {level} has no \"{PositionStartName}\" and \"{PositionFinishName}\" markers; no task target is set.");
            return;
        }
        taskController.Owner.SetActive(true);
        taskController.Activate(start.Transform.Position, finish.Transform.Position);
    }

    private void ListenToScoopEmpting()
    {
        Messenger<int>.AddListener(GameEvents.SCOOP_EMPTIED, ChangeMissionProgress);
        listensToScoop = true;
    }

    private void RemoveListenToScoopEmpting()
    {
        if (listensToScoop)
        {
            listensToScoop = false;
            Messenger<int>.RemoveListener(GameEvents.SCOOP_EMPTIED, ChangeMissionProgress);
        }
    }

    private void ListenToFilling()
    {
        Messenger<string>.AddListener(GameEvents.EARTH_IN_TRUCK, GargoDelivered);
        listensToFilling = true;
    }

    private void RemoveListenToFilling()
    {
        if (listensToFilling)
        {
            listensToFilling = false;
            Messenger<string>.RemoveListener(GameEvents.EARTH_IN_TRUCK, GargoDelivered);
        }
    }

    /// <summary>Would count every "DIGGED"; no level uses it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("CodeQuality", "IDE0051", Justification = "One of the manager's set of subscriptions, kept beside its remover; no level set-up calls it.")]
    private void ListenToDigging()
    {
        Messenger<int>.AddListener(GameEvents.DIGGED, ChangeMissionProgress);
        listensToDigging = true;
    }

    private void RemoveListenToDigging()
    {
        if (listensToDigging)
        {
            listensToDigging = false;
            Messenger<int>.RemoveListener(GameEvents.DIGGED, ChangeMissionProgress);
        }
    }

    private void RemoveListening()
    {
        switch (currentMission)
        {
            case 1:
                RemoveListenToScoopEmpting();
                break;
            case 2:
            case 16:
                RemoveListenToFilling();
                break;
        }
        RemoveListenToDigging();
    }

    private void GargoDelivered(string cargo)
    {
        if (cargo == smthInTruck)
        {
            ChangeMissionProgress(1);
        }
    }

    private T? Entry<T>(T?[] table, string what)
        where T : class
    {
        int index = currentMission - 1;
        if (index < table.Length && table[index] is { } value)
        {
            return value;
        }
        Log.Warning($"Level {currentMission} has no entry in the {what}.");
        return null;
    }

    private void LoadCurrentMission()
    {
        currentMission = Managers.Data.currentLevel;
        maxMission = Managers.Data.maxLevel;
    }
}
