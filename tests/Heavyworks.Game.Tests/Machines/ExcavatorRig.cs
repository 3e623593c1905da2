/*
 * Builds a complete digging scene in its constructor and gives tests short ways to press keys and
 * let time pass. The order inside the start callback matters: the player manager and key bindings
 * come first, then the terrain, then the machine, whose controller and scoop are handed to the
 * truck's trigger and the sliders. Two static Messenger events are then recorded as text in
 * Events, so a test can check both what happened and in which order. Dispose has to be called to
 * detach those listeners.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Terrain;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Content.Machines;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using TerrainComponent = Heavyworks.Engine.Terrain.HeightMapTerrain;

namespace Heavyworks.Game.Tests.Machines;

/// <summary>
/// A digging site for the excavator: flat diggable terrain (ground at y = 1), a digging zone in front of the machine,
/// a truck bed with its trigger to the machine's right, the three operating sliders with their keys, and a regime
/// button on Tab as the HUD has it.
/// </summary>
internal sealed class ExcavatorRig : IDisposable
{
    public const float GroundY = 1f;

    /// <summary>
    /// Without a zone the site has ground but nowhere marked for digging. zoneCentre moves the zone
    /// and has no effect when withZone is false.
    /// </summary>
    public ExcavatorRig(bool withZone = true, Vector3? zoneCentre = null)
    {
        Game.Host.Start(scene =>
        {
            // Managers.Player is static and is used further down to activate the machine, so it
            // has to be set first.
            Managers.Player = scene.CreateObject("Managers").AddComponent<PlayerManager>();
            Bindings = GameBindings.CreateDefaults();
            InputBindingsSystem.Install(scene, Bindings);
            // Starts with the driving key set. RegimeButton later changes the regime and the key
            // set together, so they must agree from the start.
            GameBindings.Activate(Bindings, GameBindings.Excavator, operating: false, panelShown: false);

            var data = new TerrainData(129, new Vector3(64f, 10f, 64f), 64, 2);
            var heights = new float[129, 129];
            for (int i = 0; i < 129; i++)
            {
                for (int j = 0; j < 129; j++)
                {
                    // Heights are fractions of the terrain's 10 m height, so GroundY = 1 is stored
                    // as 0.1.
                    heights[i, j] = GroundY / 10f;
                }
            }
            data.SetHeights(0, 0, heights);
            var ground = scene.CreateObject("DiggingSite");
            ground.Tag = "Terrain";
            ground.Transform.Position = new Vector3(-32f, 0f, -32f);
            Terrain = ground.AddComponent<TerrainComponent>();
            Terrain.Data = data;
            Deformer = ground.AddComponent<TerrainDeformer>();

            if (withZone)
            {
                var zone = scene.CreateObject("DiggingZone");
                zone.Tag = "CorrectZone";
                zone.Transform.Position = zoneCentre ?? new Vector3(0f, GroundY, 6f);
                var box = zone.AddComponent<BoxCollider>();
                box.IsTrigger = true;
                // Centred on the ground 6 m ahead by default, the zone reaches from z = 3 to z = 9
                // and 2 m above and below the surface.
                box.Size = new Vector3(6f, 4f, 6f);
            }

            Machine = ExcavatorModel.Build(scene, new Vector3(0f, GroundY, 0f), 0f);
            Controller = Machine.GetComponent<ExcavatorController>()!;
            Scoop = Machine.GetComponentInChildren<ScoopController>()!;
            Body = Machine.GetComponent<PhysicsBody>()!;
            Managers.Player.Activate(Machine);

            var bed = scene.CreateObject("TruckBed");
            // The bed is 1.2 m high and its centre is 0.6 m above the ground, so it stands on the
            // surface with its top at y = 2.2.
            bed.Transform.Position = new Vector3(5.6f, GroundY + 0.6f, 0f);
            bed.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.2f, 4f);
            var over = scene.CreateObject("BedTrigger", bed.Transform);
            // 2.4 m above the bed's centre is y = 4, and with a height of 3.6 m the trigger begins
            // right at the bed's top and ends at y = 5.8.
            over.Transform.LocalPosition = new Vector3(0f, 2.4f, 0f);
            var overBox = over.AddComponent<BoxCollider>();
            overBox.IsTrigger = true;
            overBox.Size = new Vector3(2.6f, 3.6f, 4.4f);
            var delivered = over.AddComponent<EarthDelivered>();
            delivered.scoopController = Scoop;
            delivered.tagOfCollider = ExcavatorModel.ScoopTag;

            var bars = new UiScrollbar[3];
            for (int i = 0; i < 3; i++)
            {
                bars[i] = scene.CreateObject("Slider" + i).AddComponent<UiScrollbar>();
            }
            ExcavatorModel.ConnectControls(Controller, bars[0], bars[1], bars[2]);
            scene.CreateObject("RegimeButton").AddComponent<RegimeButton>().bindings = Bindings;
        });
        // Listening begins once the scene has been set up, so events raised during that setup are
        // not in Events.
        Messenger<string>.AddListener(GameEvents.EARTH_IN_TRUCK, OnEarthInTruck);
        Messenger<int>.AddListener(GameEvents.SCOOP_EMPTIED, OnEmptied);
    }

    public GameFixture Game { get; } = new();

    public InputBindings Bindings { get; private set; } = null!;

    public TerrainComponent Terrain { get; private set; } = null!;

    public TerrainDeformer Deformer { get; private set; } = null!;

    public SceneObject Machine { get; private set; } = null!;

    public ExcavatorController Controller { get; private set; } = null!;

    public ScoopController Scoop { get; private set; } = null!;

    public PhysicsBody Body { get; private set; } = null!;

    /// <summary>The bucket's events in the order they came.</summary>
    public List<string> Events { get; } = [];

    public Engine.Hosting.HeadlessHost Host => Game.Host;

    public void Dispose()
    {
        // Messenger is static. A listener left behind would keep this rig alive and go on
        // recording events of later tests.
        Messenger<string>.RemoveListener(GameEvents.EARTH_IN_TRUCK, OnEarthInTruck);
        Messenger<int>.RemoveListener(GameEvents.SCOOP_EMPTIED, OnEmptied);
        Game.Dispose();
    }

    /// <summary>Holds a key for the given time and lets it go.</summary>
    public void HoldKey(Key key, float seconds)
    {
        Host.Input.Hold(key);
        Host.StepSeconds(seconds);
        Host.Input.Release(key);
        // One more step lets the scene run a frame with the key up before the test looks at it.
        Host.Step();
    }

    /// <summary>Holds a key until the condition holds (at most <paramref name="maxSeconds"/>) and lets it go.</summary>
    public void HoldKeyUntil(Key key, Func<bool> done, float maxSeconds)
    {
        Host.Input.Hold(key);
        // Running out of time is not reported, so callers have to check for themselves that the
        // condition was reached.
        Host.StepUntil(done, maxSeconds);
        Host.Input.Release(key);
        Host.Step();
    }

    /// <summary>Presses Tab, the regime button, and waits a frame.</summary>
    public void SwitchRegime()
    {
        Host.Input.Tap(Key.Tab);
        // The button reacts during the first step; the second gives components that ran before it
        // in that frame a chance to see the new regime.
        Host.Step(2);
    }

    private void OnEarthInTruck(string load) => Events.Add("EARTH_IN_TRUCK " + load);

    private void OnEmptied(int count) => Events.Add("SCOOP_EMPTIED " + count);

    /// <summary>The HUD's regime button as far as the excavator needs it: Tab switches the regime and the key sets.</summary>
    private sealed class RegimeButton : Component
    {
        public InputBindings? bindings;

        protected override void OnFrame()
        {
            if (bindings is null || !bindings.WasActionPressed(GameBindings.Regime))
            {
                return;
            }
            var player = Managers.Player;
            // Read before the regime changes, because it decides both the new regime and the key
            // set: from Drive it is true, giving NonDrive with the operating keys.
            bool operate = player.driveRegime == PlayerManager.PlayerState.Drive;
            player.ChangeDriveRegime(operate ? PlayerManager.PlayerState.NonDrive : PlayerManager.PlayerState.Drive);
            GameBindings.Activate(bindings, GameBindings.Excavator, operate, panelShown: false);
        }
    }
}
