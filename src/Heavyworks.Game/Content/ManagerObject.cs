using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Game.Missions;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Content;

/// <summary>Builds the game scene's manager object: the registry, the nine managers and the plain sound pool.</summary>
public static class ManagerObject
{
    public const string Name = "Managers";

    /// <summary>
    /// Adds the manager object. The registry is added last so that the scene author can set the managers' fields
    /// (through <paramref name="configure"/>) before the start-up runs when the scene goes live.
    /// </summary>
    public static SceneObject Build(Scene scene, Action<SceneObject>? configure = null)
    {
        var obj = scene.CreateObject(Name);
        obj.AddComponent<TimeManager>();
        obj.AddComponent<DataManager>();
        obj.AddComponent<GameManager>();
        obj.AddComponent<PlayerManager>();
        obj.AddComponent<MissionManager>();
        obj.AddComponent<CargoManager>();
        obj.AddComponent<BotController>();
        obj.AddComponent<TextManager>();
        var audio = obj.AddComponent<AudioManager>();

        var sounds = GameSounds.Bank;
        audio.citySound = sounds.CityAmbience;
        audio.buttonSound = sounds.ButtonClick;
        audio.winMusic = sounds.WinJingle;
        audio.failMusic = sounds.FailSting;
        audio.hydraulicSound = sounds.HydraulicWhine;
        var pool = scene.CreateObject("Audio Sources 2D", obj.Transform);
        for (int i = 0; i < 3; i++)
        {
            scene.CreateObject($"Source {i + 1}", pool.Transform).AddComponent<SoundSource>();
        }
        var template = scene.CreateObject("Vacant Audio Source", obj.Transform);
        template.AddComponent<SoundSource>();
        template.SetActive(false);
        audio.audioSources2D = pool;
        audio.vacantAudioTemplate = template;

        obj.AddComponent<PlayerDriveInput>();
        GameInput.Install(scene);

        configure?.Invoke(obj);
        obj.AddComponent<Managers>();
        return obj;
    }
}
