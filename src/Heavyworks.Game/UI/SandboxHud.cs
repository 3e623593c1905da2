/*
 * Builds the sandbox's on-screen controls in code and keeps them in step with the player manager,
 * which holds the current machine, its type and its regime. BuildInterface makes the canvas once,
 * either when the scene asks for it early or at OnCreate. OnFrame waits for a player manager, does
 * a one-time setup, then polls the bound actions and the digit keys. Keys and buttons lead to the
 * same two operations, SwitchRegime and MoveInto, which change the manager first, then move the
 * camera by message, and end in Refresh. Refresh derives panels, texts and button colours from the
 * manager's state, so it has to run after that state changes.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;

namespace Heavyworks.Game.UI;

/// <summary>
/// The sandbox's controls: the regime button (and the bound regime key), which switches the player's machine
/// between driving and operating and moves the camera as the game's HUD does; the camera button; and one button per
/// machine (keys 1–4) that moves the player into it. Driving itself comes from the bound keys, pedals and sticks.
/// </summary>
public sealed class SandboxHud : Component
{
    /// <summary>The four machines, by <see cref="VehicleType"/> number.</summary>
    public SceneObject[] machines = [];
    /// <summary>
    /// Applied once, in the first frame that finds a player manager. NonDrive is ignored, with a
    /// log line, when the player starts in the truck.
    /// </summary>
    public PlayerManager.PlayerState startRegime = PlayerManager.PlayerState.Drive;
    /// <summary>
    /// The chase camera that MoveInto points at the new machine; when null, only the default-camera
    /// message is sent.
    /// </summary>
    public VhcFollowCamera? follow;

    /// <summary>
    /// Paired by index with KeyOrder: the key loop runs over this array and reads KeyOrder at the
    /// same position, so both must keep the same length.
    /// </summary>
    private static readonly Key[] MachineKeys = [Key.D1, Key.D2, Key.D3, Key.D4];
    /// <summary>
    /// The order of keys and buttons, separate from the machines array, which is indexed by the
    /// enum's number. BuildInterface's names array must follow this order too.
    /// </summary>
    private static readonly VehicleType[] KeyOrder = [VehicleType.Crane, VehicleType.Excavator, VehicleType.ConcreteMixer, VehicleType.Truck];
    private static readonly Color Yellow = Palette.MachineYellow;
    private static readonly Color Ink = Color.FromHex(0x1E232B);

    /// <summary>The crane's operating controls: the tower joystick and the boom, telescope and rope sliders.</summary>
    public SceneObject? cranePanel;
    /// <summary>
    /// This and the other sliders, joysticks and panels are assigned by BuildInterface, so code
    /// that hands them to a machine has to call that first.
    /// </summary>
    public UiScrollbar? craneBoom;
    public UiScrollbar? craneTelescope;
    public UiScrollbar? craneRope;
    public UiJoystick? craneTower;

    /// <summary>The excavator's operating controls: the tower joystick and the main arm, second arm and bucket sliders.</summary>
    public SceneObject? excavatorPanel;
    public UiScrollbar? excavatorMainArm;
    public UiScrollbar? excavatorSecondArm;
    public UiScrollbar? excavatorBucket;

    /// <summary>The excavator's travel joystick, shown while it is driven.</summary>
    public SceneObject? excavatorTravel;

    /// <summary>The concrete mixer's pouring lever.</summary>
    public SceneObject? mixerPanel;
    /// <summary>
    /// Rests at 1; OnFrame counts a value below 0.5 as pulled.
    /// </summary>
    public UiLever? concreteLever;

    /// <summary>The mixer's drum: pulling the lever while operating the mixer pours its concrete.</summary>
    public MixerDrum? mixerDrum;

    private static readonly Color Shade = new(0.08f, 0.1f, 0.13f, 0.55f);
    /// <summary>
    /// Stays false until a player manager is found, so the one-time setup in OnFrame is put off
    /// rather than lost when the manager appears late.
    /// </summary>
    private bool started;
    private UiText? regimeLabel;
    private SceneObject? regimeButton;
    private UiText? hint;
    /// <summary>
    /// Filled by BuildInterface and read by Refresh, which colours the button of the player's
    /// current machine.
    /// </summary>
    private readonly List<(VehicleType Type, UiImage Image)> machineButtons = [];

    /// <summary>Leaves a machine standing: handbrake on, pedals off, its driving sounds silent.</summary>
    public static void Park(SceneObject machine)
    {
        // A machine without a driving controller skips the pedals and still has its audio child
        // switched off.
        if (machine.GetComponent<DrivingController>() is { } d)
        {
            d.Throttle = 0f;
            d.Brake = 0f;
            d.Steer = 0f;
            d.Handbrake = 1f;
        }
        machine.FindChild(PlayerManager.AudioSourcesChildName)?.SetActive(false);
    }

    /// <summary>
    /// Guards BuildInterface, which can be reached both from the scene and from OnCreate.
    /// </summary>
    private bool built;

    protected override void OnCreate() => BuildInterface();

    protected override void OnFrame()
    {
        var players = Managers.Player;
        if (players is null || players.IsDestroyed)
        {
            return;
        }
        if (!started)
        {
            // After every first-frame hook: the player manager has set the driving regime and the machine's kind.
            started = true;
            foreach (var m in machines)
            {
                // Compared by reference, so the machine the player starts in keeps its handbrake
                // and sounds as they are.
                if (!ReferenceEquals(m, players.player))
                {
                    Park(m);
                }
            }
            // As at a level's start: the driving controls and the default view, with the machine's chase settings.
            Messenger.Broadcast(GameEvents.ACTIVATE_DEFAULT_CAMERA, MessengerMode.DONT_REQUIRE_LISTENER);
            if (startRegime == PlayerManager.PlayerState.NonDrive)
            {
                if (players.currentType == VehicleType.Truck)
                {
                    Log.Info("The truck has no operating regime; it stays in Drive");
                }
                else
                {
                    // This toggles rather than sets, so it reaches NonDrive because the regime is
                    // still Drive at this point.
                    SwitchRegime();
                }
            }
            // The panels were built hidden and the regime and hint texts empty; this call gives
            // them their first real state.
            Refresh();
        }

        var bindings = InputBindingsSystem.Of(Scene);
        // Without a bindings system the pause and regime actions are skipped, while the digit keys
        // below still work because they are read from Input directly. The return keeps the rest of
        // the frame from acting once the menu scene has been requested.
        if (bindings is not null && bindings.WasActionPressed(GameBindings.Pause))
        {
            Scenes.Load(GameManager.MenuScene);
            return;
        }
        // The truck is excluded here just as Refresh hides the regime button for it.
        if (bindings is not null && bindings.WasActionPressed(GameBindings.Regime) && players.currentType != VehicleType.Truck)
        {
            SwitchRegime();
        }
        // For example, i = 1 pairs Key.D2 with the excavator. The key of the machine already in
        // use does nothing, since MoveInto returns early.
        for (int i = 0; i < MachineKeys.Length; i++)
        {
            if (Input.WasKeyPressed(MachineKeys[i]))
            {
                MoveInto(KeyOrder[i]);
            }
        }

        if (mixerDrum is not null && !mixerDrum.IsDestroyed && mixerDrum.pourEffect is { } pour && !pour.IsDestroyed)
        {
            // Worked out afresh each frame, so leaving the mixer or returning to Drive stops the
            // pour without a message. A lever at 0.4 pours, one at exactly 0.5 does not.
            bool pouring = players.currentType == VehicleType.ConcreteMixer
                && players.driveRegime == PlayerManager.PlayerState.NonDrive
                && concreteLever is not null && concreteLever.Value < 0.5f;
            // SetActive is called only on a change, not in every frame.
            if (pour.ActiveSelf != pouring)
            {
                pour.SetActive(pouring);
            }
        }
    }

    /// <summary>Toggles the regime: operating advances the camera on the crane and the excavator, driving restores the default view.</summary>
    public void SwitchRegime()
    {
        var players = Managers.Player;
        if (players.driveRegime == PlayerManager.PlayerState.NonDrive)
        {
            // The regime changes before the message and before Refresh, because Refresh reads
            // driveRegime to choose panels and texts.
            players.ChangeDriveRegime(PlayerManager.PlayerState.Drive);
            Messenger.Broadcast(GameEvents.ACTIVATE_DEFAULT_CAMERA, MessengerMode.DONT_REQUIRE_LISTENER);
        }
        else
        {
            players.ChangeDriveRegime(PlayerManager.PlayerState.NonDrive);
            switch (players.currentType)
            {
                case VehicleType.Crane:
                case VehicleType.Excavator:
                    Messenger.Broadcast(UIEvents.CAMERA_CLICKED, MessengerMode.DONT_REQUIRE_LISTENER);
                    break;
                // The mixer keeps its current view while operated, so no camera message is sent.
                case VehicleType.ConcreteMixer:
                    break;
                // The truck would land here, but the start check, the key check and the hidden
                // button keep it out.
                default:
                    Log.Info("No such vehicle type");
                    break;
            }
        }
        Refresh();
    }

    /// <summary>Moves the player into another machine, driving, with the chase view behind it.</summary>
    public void MoveInto(VehicleType type)
    {
        var players = Managers.Player;
        int index = (int)type;
        // The casts to uint let one comparison reject both ends of the range: -1 becomes
        // 4294967295, which is beyond any array length. An empty or destroyed slot is refused as
        // well, leaving the player where they are.
        if (players is null || (uint)index >= (uint)machines.Length || machines[index] is not { } machine || machine.IsDestroyed)
        {
            return;
        }
        // Choosing the current machine changes nothing, so a player who is operating it stays in
        // that regime with the same view.
        if (ReferenceEquals(players.player, machine))
        {
            return;
        }
        // Done before Activate, while the manager still holds the old machine. Park follows the
        // regime change so that its handbrake and silenced sounds are applied after whatever that
        // change sets.
        if (players.player is { } old)
        {
            players.ChangeDriveRegime(PlayerManager.PlayerState.Drive);
            Park(old);
        }
        // Undoes the handbrake that Park set; the throttle, brake and steering it zeroed stay at
        // zero.
        if (machine.GetComponent<DrivingController>() is { } d)
        {
            d.Handbrake = 0f;
        }
        players.Activate(machine);
        // Takes no argument and so works from what the manager holds, which is why it comes after
        // Activate. Refresh later relies on currentType being that of the new machine.
        players.SetVehicleType();
        players.ChangeDriveRegime(PlayerManager.PlayerState.Drive);
        if (follow is not null)
        {
            follow.target = machine.Transform;
            // Called after the target is replaced, so that it acts on the new machine and not the
            // old one.
            follow.Snap();
        }
        Messenger.Broadcast(GameEvents.ACTIVATE_DEFAULT_CAMERA, MessengerMode.DONT_REQUIRE_LISTENER);
        Refresh();
    }

    /// <summary>
    /// Only reads the manager and writes to the interface, so calling it again without a change
    /// gives the same result.
    /// </summary>
    private void Refresh()
    {
        var players = Managers.Player;
        if (players is null || players.IsDestroyed)
        {
            return;
        }
        bool operating = players.driveRegime == PlayerManager.PlayerState.NonDrive;
        var type = players.currentType;
        cranePanel?.SetActive(operating && type == VehicleType.Crane);
        excavatorPanel?.SetActive(operating && type == VehicleType.Excavator);
        mixerPanel?.SetActive(operating && type == VehicleType.ConcreteMixer);
        excavatorTravel?.SetActive(!operating && type == VehicleType.Excavator);
        regimeButton?.SetActive(players.currentType != VehicleType.Truck);
        // Names the regime the button leads to, not the current one: while operating it shows the
        // "SandboxDrive" text.
        regimeLabel?.Text = UiTexts.Get(operating ? "SandboxDrive" : "SandboxOperate");
        hint?.Text = UiTexts.Get(operating ? "SandboxHintOperate" : type == VehicleType.Excavator ? "SandboxHintDriveExcavator" : "SandboxHintDrive");
        foreach (var (kind, image) in machineButtons)
        {
            // An index outside the array yields null here. The null check on the player matters
            // because two nulls are reference-equal, which would highlight a button with no
            // machine behind it.
            bool current = players.player is not null && ReferenceEquals(players.player, machines.ElementAtOrDefault((int)kind));
            image.Color = current ? Yellow : new Color(0.93f, 0.94f, 0.95f, 0.85f);
        }
    }

    /// <summary>Makes the canvas and its controls (once); the scene calls it to hand the controls to the machines.</summary>
    public void BuildInterface()
    {
        // A second run would create another canvas and add each machine button to the list again.
        if (built)
        {
            return;
        }
        built = true;
        var canvas = Scene.CreateObject("Sandbox Canvas", Transform).AddComponent<Canvas>();

        var bar = Panel(canvas.Transform, "Hint Bar", new Color(0.08f, 0.1f, 0.13f, 0.6f));
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1f);
        // The anchors already span the full width, so the size adds 0 across and 56 in height. The
        // operating panels hang from the same edge with an offset of -80, which leaves 24 between
        // them and this bar.
        bar.Size = new Vector2(0, 56);
        // The bar is only for reading, so it must not catch the pointer across its whole width.
        bar.Owner.GetComponent<UiImage>()!.RaycastTarget = false;
        var hintRect = Label(bar.Transform, "Hint", "", 28, Color.White);
        hintRect.Stretch(24, 0, 24, 0);
        hint = hintRect.Owner.GetComponent<UiText>()!;
        hint.Alignment = TextAlignment.Left;

        // Machine buttons down the left edge, in the order of the keys 1–4.
        string[] names = ["SandboxCrane", "SandboxExcavator", "SandboxMixer", "SandboxTruck"];
        for (int i = 0; i < KeyOrder.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own type. A handler
            // that read KeyOrder[i] would see i after the loop, when it is already past the end.
            var type = KeyOrder[i];
            var button = Button(canvas.Transform, "Machine " + type, $"{i + 1}  {UiTexts.Get(names[i])}", 34);
            button.AnchorAt(new Vector2(0f, 0f));
            button.Pivot = new Vector2(0f, 0f);
            button.Size = new Vector2(300, 72);
            // With four buttons, i = 0 gets 24 + 3 × 84 = 276 and i = 3 gets 24. The step of 84
            // leaves 12 between buttons 72 high.
            button.Position = new Vector2(24, 24 + ((KeyOrder.Length - 1 - i) * 84));
            button.Owner.GetComponent<UiButton>()!.Clicked += () => MoveInto(type);
            machineButtons.Add((type, button.Owner.GetComponent<UiImage>()!));
        }

        var regime = Button(canvas.Transform, "Regime Button", "", 40);
        regime.AnchorAt(new Vector2(1f, 0f));
        regime.Pivot = new Vector2(1f, 0f);
        regime.Size = new Vector2(280, 96);
        regime.Position = new Vector2(-24, 24);
        regime.Owner.GetComponent<UiButton>()!.Clicked += SwitchRegime;
        regimeButton = regime.Owner;
        // Finds the "Text" child that Button makes; its text stays empty until Refresh fills it.
        regimeLabel = regime.Owner.GetComponentInChildren<UiText>();

        var camera = Button(canvas.Transform, "Camera Button", UiTexts.Get("SandboxCamera"), 40);
        camera.AnchorAt(new Vector2(1f, 0f));
        camera.Pivot = new Vector2(1f, 0f);
        camera.Size = new Vector2(280, 96);
        // 24 + 96 + 12: past the regime button's margin and height, with a gap of 12.
        camera.Position = new Vector2(-24, 132);
        camera.Owner.GetComponent<UiButton>()!.Clicked +=
            () => Messenger.Broadcast(UIEvents.CAMERA_CLICKED, MessengerMode.DONT_REQUIRE_LISTENER);

        // Operating panels and the excavator's travel stick at the bottom right.
        cranePanel = OperatingPanel(canvas.Transform, "Crane Controls", GameBindings.CraneHorizontal,
            [GameBindings.CraneBoom, GameBindings.CraneTelescope, GameBindings.CraneRope], out var crane);
        (craneBoom, craneTelescope, craneRope) = (crane[0], crane[1], crane[2]);
        craneTower = cranePanel.GetComponentInChildren<UiJoystick>(includeInactive: true);
        // The bars come back in the order of the action names passed in, so reordering that list
        // without the assignment after it would swap the arm's controls.
        excavatorPanel = OperatingPanel(canvas.Transform, "Excavator Controls", GameBindings.ExcavatorHorizontal,
            [GameBindings.ExcavatorMainArm, GameBindings.ExcavatorSecondArm, GameBindings.ExcavatorBucket], out var arm);
        (excavatorMainArm, excavatorSecondArm, excavatorBucket) = (arm[0], arm[1], arm[2]);

        var travel = Joystick(canvas.Transform, "Excavator Travel", GameBindings.ExcavatorMovingHorizontal, GameBindings.ExcavatorMovingVertical);
        travel.AnchorAt(new Vector2(1f, 1f));
        travel.Pivot = new Vector2(1f, 1f);
        travel.Position = new Vector2(-48, -90);
        excavatorTravel = travel.Owner;

        var lever = Panel(canvas.Transform, "Mixer Controls", Shade);
        lever.AnchorAt(new Vector2(1f, 1f));
        lever.Pivot = new Vector2(1f, 1f);
        lever.Size = new Vector2(150, 380);
        lever.Position = new Vector2(-24, -80);
        lever.Owner.GetComponent<UiImage>()!.CornerRadius = 20;
        concreteLever = lever.Owner.AddComponent<UiLever>();
        concreteLever.Value = 1f;
        concreteLever.FillColor = Palette.Concrete.WithAlpha(0.95f);
        concreteLever.KnobColor = Palette.SafetyOrange;
        var leverKeys = lever.Owner.AddComponent<BoundWidget>();
        leverKeys.MinusAction = GameBindings.ConcreteLever;
        // Matches the starting Value above and lies over the 0.5 threshold in OnFrame, so a lever
        // at rest does not pour.
        leverKeys.RestValue = 1f;
        mixerPanel = lever.Owner;

        // Hidden only once everything is assembled; from here on Refresh decides which one shows.
        cranePanel.SetActive(false);
        excavatorPanel.SetActive(false);
        excavatorTravel.SetActive(false);
        mixerPanel.SetActive(false);
    }

    /// <summary>A shaded panel at the bottom right: a tower joystick and three self-centring sliders driven by their keys.</summary>
    private SceneObject OperatingPanel(Transform parent, string name, string towerAxis, string[] sliders, out UiScrollbar[] bars)
    {
        var panel = Panel(parent, name, Shade);
        panel.AnchorAt(new Vector2(1f, 1f));
        panel.Pivot = new Vector2(1f, 1f);
        panel.Size = new Vector2(660, 400);
        panel.Position = new Vector2(-24, -80);
        panel.Owner.GetComponent<UiImage>()!.CornerRadius = 24;

        // The null leaves the stick without a vertical axis, since the tower only turns sideways.
        var stick = Joystick(panel.Transform, "Tower", towerAxis, null);
        stick.AnchorAt(new Vector2(0f, 0.5f));
        stick.Pivot = new Vector2(0f, 0.5f);
        stick.Position = new Vector2(24, 0);

        bars = new UiScrollbar[sliders.Length];
        for (int i = 0; i < sliders.Length; i++)
        {
            // The action name serves both as the object's name and, below, as the axis its
            // BoundWidget uses.
            var bar = Scene.CreateObject(sliders[i], panel.Transform).AddComponent<UiRect>();
            bar.AnchorAt(new Vector2(1f, 0.5f));
            bar.Pivot = new Vector2(1f, 0.5f);
            bar.Size = new Vector2(80, 350);
            // Three sliders sit at -244, -134 and -24 from the right edge, 80 wide with gaps of
            // 30. The first one's left side is then 336 from the panel's left, clear of the
            // joystick, which ends at 24 + 260 = 284.
            bar.Position = new Vector2(-24 - ((sliders.Length - 1 - i) * 110), 0);
            var track = bar.Owner.AddComponent<UiImage>();
            track.Color = new Color(0.02f, 0.03f, 0.05f, 0.75f);
            track.CornerRadius = 18;
            var sb = bar.Owner.AddComponent<UiScrollbar>();
            sb.Axis = UiScrollbarAxis.Vertical;
            sb.HandleSize = 0.24f;
            sb.HandleColor = Yellow;
            // Starts centred, so a freshly built slider does not begin deflected to one side.
            sb.Value = HeldControl.Centre;
            bar.Owner.AddComponent<ManipulatorScrollbar>();
            bar.Owner.AddComponent<BoundWidget>().Axis = sliders[i];
            bars[i] = sb;
        }
        return panel.Owner;
    }

    /// <summary>A joystick feeding (and driven from) the named axes.</summary>
    private UiRect Joystick(Transform parent, string name, string horizontal, string? vertical)
    {
        // Only the size is fixed here; the caller sets the anchor, pivot and position.
        var rect = Scene.CreateObject(name, parent).AddComponent<UiRect>();
        rect.Size = new Vector2(260, 260);
        var image = rect.Owner.AddComponent<UiImage>();
        image.Sprite = Icons.Sprite(Icon.Disc);
        image.Color = new Color(0.1f, 0.12f, 0.16f, 0.6f);
        var stick = rect.Owner.AddComponent<UiJoystick>();
        stick.HorizontalAxis = horizontal;
        stick.VerticalAxis = vertical;
        stick.KnobSprite = Icons.Sprite(Icon.Disc);
        stick.KnobColor = Yellow;
        // Given the same axis names as the stick, so the bound keys and the on-screen knob stand
        // for the same control.
        var keys = rect.Owner.AddComponent<BoundWidget>();
        keys.HorizontalAxis = horizontal;
        keys.VerticalAxis = vertical;
        return rect;
    }

    private UiRect Panel(Transform parent, string name, Color color)
    {
        var obj = Scene.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        obj.AddComponent<UiImage>().Color = color;
        return rect;
    }

    private UiRect Label(Transform parent, string name, string text, float size, Color color)
    {
        var obj = Scene.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        return rect;
    }

    /// <summary>
    /// The image made by Panel is the one Refresh recolours for machine buttons, and the label is
    /// stretched to cover the whole button.
    /// </summary>
    private UiRect Button(Transform parent, string name, string text, float size)
    {
        var rect = Panel(parent, name, Yellow);
        rect.Owner.AddComponent<UiButton>();
        Label(rect.Transform, "Text", text, size, Ink).Stretch();
        return rect;
    }
}
