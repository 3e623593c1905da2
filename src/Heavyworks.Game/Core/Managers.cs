using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Core;

/// <summary>
/// The game scene's manager registry. When the engine creates the manager object it publishes the nine managers
/// found on that object in static slots and initialises them in a fixed order: time, progress, game flow,
/// player vehicle, missions, cargo, bots, text, audio — whatever order they were attached in.
/// </summary>
public sealed class Managers : Component
{
    public static DataManager Data = null!;
    public static PlayerManager Player = null!;
    public static TimeManager PauseManager = null!;
    public static CargoManager Cargo = null!;
    public static AudioManager Audio = null!;
    public static MissionManager Missions = null!;
    public static GameManager Game = null!;
    public static BotController Bots = null!;
    public static TextManager Text = null!;

    private List<IManager> startUpSequence = [];

    /// <summary>The managers in the order they were initialised.</summary>
    internal IReadOnlyList<IManager> StartUpSequence => startUpSequence;

    protected override void OnCreate()
    {
        PauseManager = GetComponent<TimeManager>()!;
        Data = GetComponent<DataManager>()!;
        Cargo = GetComponent<CargoManager>()!;
        Audio = GetComponent<AudioManager>()!;
        Player = GetComponent<PlayerManager>()!;
        Missions = GetComponent<MissionManager>()!;
        Game = GetComponent<GameManager>()!;
        Bots = GetComponent<BotController>()!;
        Text = GetComponent<TextManager>()!;

        startUpSequence = [];
        IManager?[] order = [PauseManager, Data, Game, Player, Missions, Cargo, Bots, Text, Audio];
        string[] names = [nameof(TimeManager), nameof(DataManager), nameof(GameManager), nameof(PlayerManager), nameof(MissionManager), nameof(CargoManager), nameof(BotController), nameof(TextManager), nameof(AudioManager)];
        for (int i = 0; i < order.Length; i++)
        {
            if (order[i] is null)
            {
                // Every later manager relies on the ones before it: start nothing rather than half a game.
                Log.Error($"Managers: {names[i]} is missing on '{Owner.Name}'; the game scene cannot start.");
                startUpSequence.Clear();
                return;
            }
            startUpSequence.Add(order[i]!);
        }

        // An error in one Initialize ends the start-up there and reaches the engine, which logs it.
        foreach (var manager in startUpSequence)
        {
            manager.Initialize();
        }
    }

    /// <summary>Clears the process-wide slots (tests start from a clean process state).</summary>
    internal static void ResetForTests()
    {
        Data = null!;
        Player = null!;
        PauseManager = null!;
        Cargo = null!;
        Audio = null!;
        Missions = null!;
        Game = null!;
        Bots = null!;
        Text = null!;
        SaveProblem.ResetForTests();
    }
}
