using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Game.UI;

/// <summary>
/// A card over the game that lists a machine's keys and pad buttons and what each moves, beside a picture of the part
/// they work. It shows by itself the first time each machine is operated (the truck: the first time it is driven),
/// once the level's slides are read and with no ad or panel over the game, and again whenever the pause panel's
/// Controls button asks for it. The next-slide key, the card's own close key or a click closes it; the machines whose
/// card was closed are kept in the user settings, so a card shows by itself only once. While it shows, only its close
/// keys (and the always-on keys) act and the machine rests.
/// </summary>
/// <remarks>
/// The keys are read from the binding table in force each time the card opens, so the card shows the keys the player
/// has set in the settings. Without user settings (a headless run) there is nowhere to remember a card, and none shows
/// by itself.
/// </remarks>
public sealed class ControlsCard : Component
{
    /// <summary>The card's backdrop; shown and hidden as a whole.</summary>
    public SceneObject? panel;

    public UiText? title;
    public UiImage? picture;

    /// <summary>One row per line of the card: what it moves, its keys, its pad buttons.</summary>
    public SceneObject[] rows = [];
    public UiText[] rowWhat = [];
    public UiText[] rowKeys = [];
    public UiText[] rowPad = [];

    /// <summary>The line under the close button naming its keys.</summary>
    public UiText? closeHint;

    /// <summary>The picture of each card, by its binding set's name.</summary>
    public Dictionary<string, Sprite> pictures = [];

    private bool requested;
    private bool shownBefore;
    private bool firstTimeCard;
    private string machineShown = "";
    private readonly HashSet<string> closedHere = new(StringComparer.Ordinal);
    private GUIController? gui;

    // The input told to rest while the card shows.
    private PlayerDriveInput? restingInput;

    // After the card closed with a key or a pad button, the machine rests on until that is let go: the same button
    // may work the machine too (pad A pulls the mixer's lever, Space sets the handbrake).
    private bool waitingForRelease;

    /// <summary>Whether the card shows now.</summary>
    public bool IsShown => panel is { ActiveSelf: true };

    /// <summary>The binding set the card lists, empty when it is hidden.</summary>
    public string SetShown { get; private set; } = "";

    /// <summary>The lines the card lists now, as they read on screen.</summary>
    public IReadOnlyList<CardLine> Lines { get; private set; } = [];

    /// <summary>
    /// The cards read before this level: as the play session noted them at the level's start (so a replay shows the
    /// cards its recording did), else the player's settings; null where there are none and no card shows by itself.
    /// </summary>
    private IEnumerable<string>? SeenAtStart() =>
        Replays.PlaySession.Current is { } session && ReferenceEquals(session.Scene, Scene)
            ? session.CardsSeenAtStart
            : PlayerSettings?.CardsSeen;

    /// <summary>The player's settings, where the cards read are kept; null where the program loaded none (headless runs).</summary>
    private UserSettings? PlayerSettings => GameHost.Of(Scene) is { HasSettings: true } host ? host.Settings : null;

    /// <summary>Shows the card of the machine as it is now operated or driven (the pause panel's Controls button).</summary>
    public void ShowAgain() => requested = true;

    /// <summary>Hides the card and, for a card that showed by itself, remembers that it was seen.</summary>
    public void Close()
    {
        if (!IsShown)
        {
            return;
        }
        if (firstTimeCard)
        {
            closedHere.Add(machineShown);
            if (!Replays.PlaySession.IsReplay && PlayerSettings is { } settings && settings.CardsSeen.Add(machineShown))
            {
                settings.Save();
            }
        }
        requested = false;
        var resting = restingInput;
        Hide();
        if (CloseKeysDown() && resting is not null)
        {
            waitingForRelease = true;
            Rest(resting);
        }
    }

    /// <summary>
    /// The lines of a card: each control of <paramref name="set"/> (an axis as its two sides), then the camera key
    /// and, for a machine with operating controls, the regime key.
    /// </summary>
    public static IReadOnlyList<CardLine> LinesFor(InputBindings bindings, string set, string machine)
    {
        var lines = new List<CardLine>();
        if (bindings.FindSet(set) is { } controls)
        {
            foreach (var control in controls.Controls)
            {
                string key = $"Control.{set}.{control.Name}";
                if (control.Kind == ControlKind.Axis && BindingDisplay.Describe(control.Bindings, -1) != "—")
                {
                    lines.Add(Line(key + ".Minus", control, -1));
                    lines.Add(Line(key + ".Plus", control, 1));
                }
                else
                {
                    lines.Add(Line(key, control, 1));
                }
            }
        }
        if (machine != GameBindings.Truck && bindings.Find(GameBindings.UiSet, GameBindings.Regime) is { } regime)
        {
            lines.Add(Line($"Control.{GameBindings.UiSet}.{GameBindings.Regime}", regime, 1));
        }
        if (bindings.Find(GameBindings.UiSet, GameBindings.Camera) is { } camera)
        {
            lines.Add(Line($"Control.{GameBindings.UiSet}.{GameBindings.Camera}", camera, 1));
        }
        return lines;

        static CardLine Line(string textKey, BoundControl control, int direction) =>
            new(UiTexts.Get(textKey), BindingDisplay.Describe(control, direction, gamepad: false), BindingDisplay.Describe(control, direction, gamepad: true));
    }

    /// <summary>The keys that close the card, as "Enter / Space · Pad A".</summary>
    public static string CloseKeys(InputBindings bindings)
    {
        var keys = new List<Binding>();
        var pads = new List<Binding>();
        foreach (var control in new[] { bindings.Find(GameBindings.UiSet, GameBindings.NextSlide), bindings.Find(GameBindings.CardSet, GameBindings.CloseCard) })
        {
            if (control is null)
            {
                continue;
            }
            keys.AddRange(control.Bindings.Where(b => b is KeyBinding));
            pads.AddRange(control.Bindings.Where(b => b is not KeyBinding));
        }
        string k = BindingDisplay.Describe(keys);
        string p = BindingDisplay.Describe(pads);
        return p == "—" ? k : k + " · " + p;
    }

    protected override void OnFrame()
    {
        if (StillResting())
        {
            return;
        }
        var players = Managers.Player;
        var player = players?.player;
        if (panel is null || players is null || players.IsDestroyed || player is null)
        {
            Hide();
            return;
        }
        var input = players.GetComponent<PlayerDriveInput>();
        bool panelShown = input?.panelShown ?? false;
        if (requested && !panelShown && !IsShown)
        {
            // Asked for from the pause panel, which has closed since.
            requested = false;
        }
        bool adShown = Replays.PlaySession.FullScreenAdShows(InputBindingsSystem.Of(Scene));
        string machine = players.currentType.ToString();
        bool operating = players.driveRegime != PlayerManager.PlayerState.Drive;
        bool firstTime = !panelShown && FirstTimeFor(machine, operating);
        bool show = !adShown && (requested || firstTime);
        string set = GameBindings.CardSetFor(machine, operating);
        if (!show || (IsShown && (set != SetShown || machine != machineShown)))
        {
            // Switching regime or machine closes a card without counting it as read.
            if (IsShown && show)
            {
                requested = false;
            }
            Hide();
            return;
        }

        if (!IsShown)
        {
            Open(machine, set, firstTime && !requested);
            shownBefore = false;
            Rest(input);
            return;
        }

        Rest(input);
        // A key held when the card came up does not close it: only a press seen while it shows.
        if (shownBefore && ClosePressed())
        {
            Close();
            return;
        }
        shownBefore = true;
    }

    protected override void OnDisabled()
    {
        waitingForRelease = false;
        Hide();
    }

    /// <summary>True while the key that closed the card is still held; once it is let go the machine is let go too.</summary>
    private bool StillResting()
    {
        if (!waitingForRelease)
        {
            return false;
        }
        if (CloseKeysDown() && restingInput is { IsDestroyed: false })
        {
            return true;
        }
        waitingForRelease = false;
        Hide();
        return false;
    }

    /// <summary>Whether a key or button that closes the card is held.</summary>
    private bool CloseKeysDown() =>
        InputBindingsSystem.Of(Scene) is { } bindings
        && (bindings.IsActionDown(GameBindings.NextSlide) || bindings.IsActionDown(GameBindings.CloseCard));

    /// <summary>Whether the key that reads on (next slide) or the card's close key was pressed this frame.</summary>
    private bool ClosePressed() =>
        InputBindingsSystem.Of(Scene) is { } bindings
        && (bindings.WasActionPressed(GameBindings.NextSlide) || bindings.WasActionPressed(GameBindings.CloseCard));

    /// <summary>
    /// Whether the machine's card is due by itself: its first time so operated or driven, in a level that is set up,
    /// once the mission slides are read.
    /// </summary>
    private bool FirstTimeFor(string machine, bool operating) =>
        ((gui ??= Scene.FindComponent<GUIController>()) is null || gui!.SlideShown() is null)
        && GameBindings.IsFirstTimeCard(machine, operating)
        && !closedHere.Contains(machine)
        && SeenAtStart() is { } seen && !seen.Contains(machine)
        && Managers.Missions is { IsSetUp: true };

    private void Rest(PlayerDriveInput? input)
    {
        if (input is not null)
        {
            input.cardShown = true;
            restingInput = input;
        }
    }

    private void Open(string machine, string set, bool first)
    {
        var bindings = InputBindingsSystem.Of(Scene) ?? GameInput.BindingsOf(Scene);
        machineShown = machine;
        firstTimeCard = first;
        SetShown = set;
        Lines = LinesFor(bindings, set, machine);
        if (title is not null)
        {
            title.Text = UiTexts.Get("BindingSet." + set);
        }
        if (picture is not null)
        {
            picture.Sprite = pictures.GetValueOrDefault(set);
        }
        for (int i = 0; i < rows.Length; i++)
        {
            bool on = i < Lines.Count;
            rows[i].SetActive(on);
            if (on)
            {
                rowWhat[i].Text = Lines[i].What;
                rowKeys[i].Text = Lines[i].Keys;
                rowPad[i].Text = Lines[i].Pad;
            }
        }
        if (closeHint is not null)
        {
            closeHint.Text = CloseKeys(bindings);
        }
        panel!.SetActive(true);
    }

    private void Hide()
    {
        if (panel is { ActiveSelf: true })
        {
            panel.SetActive(false);
        }
        if (restingInput is { } input)
        {
            input.cardShown = false;
            restingInput = null;
        }
        SetShown = "";
        Lines = [];
    }
}

/// <summary>One line of a controls card: what it does, its keys, its pad buttons ("—" for none).</summary>
public readonly record struct CardLine(string What, string Keys, string Pad);
