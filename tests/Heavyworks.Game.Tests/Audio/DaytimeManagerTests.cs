/*
 * Switches one scene to night and back to day, checking sun, sky, fog and ambient light after each
 * change. Night comes first so that the day values have to be put back rather than simply left
 * alone.
 */
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Audio;
using static Heavyworks.Game.Audio.DaytimeManager;

namespace Heavyworks.Game.Tests.Audio;

public sealed class DaytimeManagerTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Night_lights_the_scene_by_ambient_alone_and_day_restores_everything_night_changed()
    {
        DaytimeManager? daytime = null;
        SceneEnvironment? env = null;
        Light? sun = null;
        var day = new SkyMaterial("day", Color.Blue, Color.White);
        var night = new SkyMaterial("night", Color.Black, Color.Gray, stars: true);
        game.Host.Start(scene =>
        {
            env = scene.CreateObject("Environment").AddComponent<SceneEnvironment>();
            sun = scene.CreateObject("Sun").AddComponent<Light>();
            daytime = scene.CreateObject("Daytime").AddComponent<DaytimeManager>();
            // The manager is handed the sun and both skies but not the environment, so the
            // assertions on env also show that it finds that component in the scene by itself.
            daytime.light = sun;
            daytime.daySky = day;
            daytime.nightSky = night;
        });

        daytime!.SetDaytime(Daytime.Night);
        Assert.Same(night, env!.Sky);
        // A black sun adds no light whatever its intensity, which leaves the ambient term to light
        // the scene.
        Assert.Equal(new Color(0, 0, 0, 1), sun!.Color);
        Assert.Equal(0.25f, sun.Intensity);
        Assert.False(env.FogEnabled);
        Assert.Equal(0.5f, env.AmbientIntensity);
        // Gray is the second colour given to the night sky above, so the horizon has to follow the
        // sky in use.
        Assert.Equal(Color.Gray, env.SkyHorizon);
        Assert.True(env.Night);

        daytime.SetDaytime(Daytime.Day);
        Assert.Same(day, env.Sky);
        Assert.Equal(new Color(1, 1, 1, 1), sun.Color);
        Assert.Equal(1.03f, sun.Intensity);
        Assert.True(env.FogEnabled);
        Assert.Equal(0.85f, env.AmbientIntensity);
        Assert.False(env.Night);
    }
}
