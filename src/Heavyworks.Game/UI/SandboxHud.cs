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
    public PlayerManager.PlayerState startRegime = PlayerManager.PlayerState.Drive;
    public VhcFollowCamera? follow;

    private static readonly Key[] MachineKeys = [Key.D1, Key.D2, Key.D3, Key.D4];
    private static readonly VehicleType[] KeyOrder = [VehicleType.Crane, VehicleType.Excavator, VehicleType.ConcreteMixer, VehicleType.Truck];
    private static readonly Color Yellow = Palette.MachineYellow;
    private static readonly Color Ink = Color.FromHex(0x1E232B);

    private bool started;
    private UiText? regimeLabel;
    private SceneObject? regimeButton;
    private UiText? hint;
    private readonly List<(VehicleType Type, UiImage Image)> machineButtons = [];

    /// <summary>Leaves a machine standing: handbrake on, pedals off, its driving sounds silent.</summary>
    public static void Park(SceneObject machine)
    {
        if (machine.GetComponent<DrivingController>() is { } d)
        {
            d.Throttle = 0f;
            d.Brake = 0f;
            d.Steer = 0f;
            d.Handbrake = 1f;
        }
        machine.FindChild(PlayerManager.AudioSourcesChildName)?.SetActive(false);
    }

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
                if (!ReferenceEquals(m, players.player))
                {
                    Park(m);
                }
            }
            if (startRegime == PlayerManager.PlayerState.NonDrive)
            {
                if (players.currentType == VehicleType.Truck)
                {
                    Log.Info("The truck has no operating regime; it stays in Drive");
                }
                else
                {
                    SwitchRegime();
                }
            }
            Refresh();
        }

        var bindings = InputBindingsSystem.Of(Scene);
        if (bindings is not null && bindings.WasActionPressed(GameBindings.Pause))
        {
            Scenes.Load(GameManager.MenuScene);
            return;
        }
        if (bindings is not null && bindings.WasActionPressed(GameBindings.Regime) && players.currentType != VehicleType.Truck)
        {
            SwitchRegime();
        }
        for (int i = 0; i < MachineKeys.Length; i++)
        {
            if (Input.WasKeyPressed(MachineKeys[i]))
            {
                MoveInto(KeyOrder[i]);
            }
        }
    }

    /// <summary>Toggles the regime: operating advances the camera on the crane and the excavator, driving restores the default view.</summary>
    public void SwitchRegime()
    {
        var players = Managers.Player;
        if (players.driveRegime == PlayerManager.PlayerState.NonDrive)
        {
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
                case VehicleType.ConcreteMixer:
                    break;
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
        if (players is null || (uint)index >= (uint)machines.Length || machines[index] is not { } machine || machine.IsDestroyed)
        {
            return;
        }
        if (ReferenceEquals(players.player, machine))
        {
            return;
        }
        if (players.player is { } old)
        {
            players.ChangeDriveRegime(PlayerManager.PlayerState.Drive);
            Park(old);
        }
        if (machine.GetComponent<DrivingController>() is { } d)
        {
            d.Handbrake = 0f;
        }
        players.Activate(machine);
        players.SetVehicleType();
        players.ChangeDriveRegime(PlayerManager.PlayerState.Drive);
        if (follow is not null)
        {
            follow.target = machine.Transform;
            follow.Snap();
        }
        Messenger.Broadcast(GameEvents.ACTIVATE_DEFAULT_CAMERA, MessengerMode.DONT_REQUIRE_LISTENER);
        Refresh();
    }

    private void Refresh()
    {
        var players = Managers.Player;
        if (players is null || players.IsDestroyed)
        {
            return;
        }
        bool operating = players.driveRegime == PlayerManager.PlayerState.NonDrive;
        regimeButton?.SetActive(players.currentType != VehicleType.Truck);
        regimeLabel?.Text = UiTexts.Get(operating ? "SandboxDrive" : "SandboxOperate");
        hint?.Text = UiTexts.Get(operating ? "SandboxHintOperate" : "SandboxHintDrive");
        foreach (var (type, image) in machineButtons)
        {
            bool current = players.player is not null && ReferenceEquals(players.player, machines.ElementAtOrDefault((int)type));
            image.Color = current ? Yellow : new Color(0.93f, 0.94f, 0.95f, 0.85f);
        }
    }

    private void BuildInterface()
    {
        var canvas = Scene.CreateObject("Sandbox Canvas", Transform).AddComponent<Canvas>();

        var bar = Panel(canvas.Transform, "Hint Bar", new Color(0.08f, 0.1f, 0.13f, 0.6f));
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1f);
        bar.Size = new Vector2(0, 56);
        bar.Owner.GetComponent<UiImage>()!.RaycastTarget = false;
        var hintRect = Label(bar.Transform, "Hint", "", 28, Color.White);
        hintRect.Stretch(24, 0, 24, 0);
        hint = hintRect.Owner.GetComponent<UiText>()!;
        hint.Alignment = TextAlignment.Left;

        // Machine buttons down the left edge, in the order of the keys 1–4.
        string[] names = ["SandboxCrane", "SandboxExcavator", "SandboxMixer", "SandboxTruck"];
        for (int i = 0; i < KeyOrder.Length; i++)
        {
            var type = KeyOrder[i];
            var button = Button(canvas.Transform, "Machine " + type, $"{i + 1}  {UiTexts.Get(names[i])}", 34);
            button.AnchorAt(new Vector2(0f, 0f));
            button.Pivot = new Vector2(0f, 0f);
            button.Size = new Vector2(300, 72);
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
        regimeLabel = regime.Owner.GetComponentInChildren<UiText>();

        var camera = Button(canvas.Transform, "Camera Button", UiTexts.Get("SandboxCamera"), 40);
        camera.AnchorAt(new Vector2(1f, 0f));
        camera.Pivot = new Vector2(1f, 0f);
        camera.Size = new Vector2(280, 96);
        camera.Position = new Vector2(-24, 132);
        camera.Owner.GetComponent<UiButton>()!.Clicked +=
            () => Messenger.Broadcast(UIEvents.CAMERA_CLICKED, MessengerMode.DONT_REQUIRE_LISTENER);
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

    private UiRect Button(Transform parent, string name, string text, float size)
    {
        var rect = Panel(parent, name, Yellow);
        rect.Owner.AddComponent<UiButton>();
        Label(rect.Transform, "Text", text, size, Ink).Stretch();
        return rect;
    }
}
