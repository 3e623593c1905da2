/*
 * Plays the concrete pouring mission from the UI lever to the won level. The constructor builds a
 * mixer, a lever, a slab that rises and two cameras inside a MissionRig, then hands the anchors
 * and cameras to the game manager and records lever and film events. A lever change below half way
 * sends an event; if the mixer is in the pouring zone, that starts the particles and the film, and
 * the film in turn starts the rising slab. When the slab has passed its goal and a last wait is
 * over, the mission progresses, and one step of progress is enough to win.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Missions;

public sealed class ConcreteCastingTests : IDisposable
{
    private static readonly Vector3 PouringZone = new(0, 0, 0);
    private static readonly Vector3 Outside = new(0, 0, -30);
    private readonly MissionRig rig;
    private readonly List<bool> leverEvents = [];
    private readonly List<string> films = [];
    private SceneObject mixer = null!, particles = null!, filmCamera = null!, playerCamera = null!, concrete = null!;
    private UiLever lever = null!;
    private Transform playerAnchor = null!, cameraAnchor = null!;

    public ConcreteCastingTests()
    {
        // The rig runs this callback inside its own constructor, after the managers are built, so
        // the fields assigned here are ready for the wiring that follows.
        rig = new MissionRig(scene =>
        {
            MissionRig.Zone<CorrectZoneReached>(scene, "Pouring zone", PouringZone);
            mixer = scene.CreateObject("Concrete mixer");
            mixer.Tag = "Player";
            mixer.Transform.Position = Outside;
            mixer.AddComponent<BoxCollider>();
            mixer.AddComponent<PhysicsBody>().UseGravity = false;
            particles = scene.CreateObject("Pouring particles", mixer.Transform);
            // Particles and film camera start switched off, so finding them active later proves
            // that the lever turned them on.
            particles.SetActive(false);
            mixer.AddComponent<ConcreteController>().concreteParticle = particles;

            var leverObj = scene.CreateObject("Pouring lever");
            lever = leverObj.AddComponent<UiLever>();
            leverObj.AddComponent<LeverConcrete>();

            concrete = scene.CreateObject("Concrete");
            concrete.Transform.LocalScale = new Vector3(4, 0.5f, 4);
            concrete.AddComponent<ConcreteIncreasing>().goalValue = 1f;

            playerAnchor = scene.CreateObject("Player anchor").Transform;
            playerAnchor.Position = new Vector3(10, 0, 10);
            playerAnchor.EulerAngles = new Vector3(0, 180, 0);
            cameraAnchor = scene.CreateObject("Film anchor").Transform;
            cameraAnchor.Position = new Vector3(15, 6, 0);
            filmCamera = scene.CreateObject("Film camera");
            filmCamera.AddComponent<Camera>();
            filmCamera.SetActive(false);
            playerCamera = scene.CreateObject("Player camera");
            playerCamera.AddComponent<Camera>();
        });
        var game = Managers.Game;
        game.playerAnchor = playerAnchor;
        game.cameraFilmAnchor = cameraAnchor;
        game.cameraFilm = filmCamera.GetComponent<Camera>();
        game.mainCamera = playerCamera.GetComponent<Camera>();
        Managers.Player.Activate(mixer);
        Messenger<bool>.AddListener(UIEvents.CONCRETE_LEVER_CLICKED, leverEvents.Add);
        Messenger<string>.AddListener(GameEvents.FILM_START, films.Add);
        rig.Step();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Sets the lever and runs one frame, so that each value is handled on its own before the next
    /// one replaces it.
    /// </summary>
    private void Lever(float value)
    {
        lever.Value = value;
        rig.Step();
    }

    [Fact]
    public void The_lever_sends_on_the_first_change_below_half_way_and_rearms_on_the_next_change()
    {
        Assert.Equal(1f, lever.Value);
        Lever(0.6f);
        Assert.Empty(leverEvents);
        Lever(0.3f);
        Assert.Equal([true], leverEvents);
        rig.Step(10); // held still: nothing more
        Assert.Single(leverEvents);
        // The 0.3 above has already sent once. Here each 0.4 only rearms the lever, although it is
        // below half way, and each 0.3 sends, which makes three events in total.
        foreach (var v in new[] { 0.4f, 0.3f, 0.4f, 0.3f })
        {
            Lever(v);
        }
        Assert.Equal([true, true, true], leverEvents);
    }

    [Fact]
    public void Outside_the_pouring_zone_the_lever_starts_neither_pour_nor_film()
    {
        Lever(0.2f);
        // The lever event itself still goes out; it is the mixer's position that keeps the pour
        // and the film from starting.
        Assert.Single(leverEvents);
        Assert.False(particles.ActiveSelf);
        Assert.False(filmCamera.ActiveSelf);
        Assert.True(playerCamera.ActiveSelf);
        Assert.Empty(films);
    }

    [Fact]
    public void In_the_zone_the_lever_starts_the_film_and_the_rising_concrete_completes_the_level()
    {
        rig.MoveTo(mixer, PouringZone);
        var body = mixer.GetComponent<PhysicsBody>()!;
        // A velocity makes the mixer count as moving, which is what brings in the routine that
        // stops it.
        body.Velocity = new Vector3(0, 0, 1);
        Lever(0.2f);
        float filmStart = rig.Game.Host.Time.TimeSinceStart;

        Assert.True(particles.ActiveSelf);
        Assert.Equal(["ConcreteCasting"], films);
        Assert.True(filmCamera.ActiveSelf);
        Assert.False(playerCamera.ActiveSelf);
        Assert.Equal(cameraAnchor.Position, filmCamera.Transform.Position);
        rig.Step(3);
        // A moving machine is held still at the anchor.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(Vector3.Distance(playerAnchor.Position, mixer.Transform.Position) < 0.05f);
        Assert.True(Quaternion.Dot(playerAnchor.Rotation, mixer.Transform.Rotation) > 0.9999f);

        // A pause holds the rise.
        rig.Game.Host.StepSeconds(4f);
        float paused = concrete.Transform.LocalScale.Y;
        Assert.True(paused > 0.5f);
        rig.Game.Host.Time.Scale = 0f;
        rig.Step(120);
        Assert.Equal(paused, concrete.Transform.LocalScale.Y);
        rig.Game.Host.Time.Scale = 1f;

        rig.Game.Host.StepUntil(() => rig.Wins > 0, 15f);
        Assert.Equal(1, rig.Wins);
        var scale = concrete.Transform.LocalScale;
        // From 0.5 to the goal of 1 is 50 steps of 0.01, and the rise takes one more, ending near
        // 1.01.
        Assert.Equal(51, (int)MathF.Round((scale.Y - 0.5f) / 0.01f));
        Assert.Equal((4f, 4f), (scale.X, scale.Z));
        // Game time stands still while paused, so the pause is not in this figure: 2.5 s, 51 rises of 0.1 s, 1 s.
        Assert.InRange(rig.Game.Host.Time.TimeSinceStart - filmStart, 8.5f, 8.8f);
    }

    [Fact]
    public void Concrete_already_above_its_goal_reports_after_the_two_waits_without_rising_and_a_still_machine_is_not_stopped()
    {
        // The height 1.2 is already past the goal of 1, so no step of the rise is due.
        concrete.Transform.LocalScale = new Vector3(4, 1.2f, 4);
        Messenger<string>.Broadcast(GameEvents.FILM_START, "Other film");
        // Five seconds are longer than both waits together, so zero progress shows that a film of
        // another name is ignored.
        rig.Game.Host.StepSeconds(5f);
        Assert.Equal(0, rig.Missions.currentProgress);

        float start = rig.Game.Host.Time.TimeSinceStart;
        int routines = rig.Game.Host.Scene.RoutineCount;
        Managers.Game.ShowFilm();
        // The machine stands still: only the rise starts, no stop routine.
        Assert.Equal(routines + 1, rig.Game.Host.Scene.RoutineCount);
        rig.Game.Host.StepUntil(() => rig.Wins > 0, 6f);
        // The remaining time is just the two waits, 2.5 s and 1 s, with no 0.1 s rises between
        // them.
        Assert.InRange(rig.Game.Host.Time.TimeSinceStart - start, 3.5f, 3.6f);
        Assert.Equal(1.2f, concrete.Transform.LocalScale.Y);
    }
}
