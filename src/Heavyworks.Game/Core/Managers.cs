using Heavyworks.Engine;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Core;

/// <summary>
/// The game scene's manager registry. When the engine creates the manager object it publishes the nine managers
/// found on that object in its runtime's slots and initialises them in a fixed order: time, progress, game flow,
/// player vehicle, missions, cargo, bots, text, audio — whatever order they were attached in.
/// </summary>
public sealed class Managers : Component
{
    // The slots are the running game's: each runtime has its own (games side by side never see each other's).
    public static DataManager Data { get => Slots.Data; set => Slots.Data = value; }
    public static PlayerManager Player { get => Slots.Player; set => Slots.Player = value; }
    public static TimeManager PauseManager { get => Slots.PauseManager; set => Slots.PauseManager = value; }
    public static CargoManager Cargo { get => Slots.Cargo; set => Slots.Cargo = value; }
    public static AudioManager Audio { get => Slots.Audio; set => Slots.Audio = value; }
    public static MissionManager Missions { get => Slots.Missions; set => Slots.Missions = value; }
    public static GameManager Game { get => Slots.Game; set => Slots.Game = value; }
    public static BotController Bots { get => Slots.Bots; set => Slots.Bots = value; }
    public static TextManager Text { get => Slots.Text; set => Slots.Text = value; }

    private static Registry Slots => GameRuntime.CurrentState<Registry>();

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

    /// <summary>Clears the current runtime's slots.</summary>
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

    /// <summary>One runtime's managers.</summary>
    private sealed class Registry
    {
        public DataManager Data = null!;
        public PlayerManager Player = null!;
        public TimeManager PauseManager = null!;
        public CargoManager Cargo = null!;
        public AudioManager Audio = null!;
        public MissionManager Missions = null!;
        public GameManager Game = null!;
        public BotController Bots = null!;
        public TextManager Text = null!;
    }
}
