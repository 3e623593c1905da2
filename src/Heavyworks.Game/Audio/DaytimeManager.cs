using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using EngineColor = Heavyworks.Engine.Rendering.Color;

namespace Heavyworks.Game.Audio;

/// <summary>
/// Switches the scene's lighting between the day look and the night look, and with it the looks of the scene's
/// materials that have a night one (lit windows, glowing lamps).
/// </summary>
public sealed class DaytimeManager : Component
{
    public enum Daytime
    {
        Day = 0,
        Night = 1,
    }

    public SkyMaterial? nightSky;
    public SkyMaterial? daySky;
    public SceneObject? dayObjects;
    public SceneObject? nightObjects;
    public Light? light;

    /// <summary>The scene-wide sky, ambient light and fog; the active one when not set.</summary>
    public SceneEnvironment? environment;

    public void SetDaytime(Daytime daytime)
    {
        var env = environment ?? SceneEnvironment.CurrentIn(Scene.Runtime);
        env?.Night = daytime == Daytime.Night;
        if (daytime == Daytime.Night)
        {
            env?.Sky = nightSky;
            light?.Intensity = 0.25f;
            light?.Color = new EngineColor(0, 0, 0, 1);
            env?.FogEnabled = false;
            env?.AmbientIntensity = 0.5f;
            return;
        }
        env?.Sky = daySky;
        light?.Color = new EngineColor(1, 1, 1, 1);
        light?.Intensity = 1.03f;
        env?.AmbientIntensity = 0.85f;
        env?.FogEnabled = true;
    }
}
