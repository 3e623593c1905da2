namespace Heavyworks.Engine.Audio;

/// <summary>
/// Marks where the scene is heard from (usually on the camera): positional sound sources are mixed by their distance
/// and direction from it. When several are on, the one switched on last listens.
/// </summary>
public sealed class AudioListener : Component
{
    protected override void OnEnabled() => AudioSystem.Of(Scene).AddListener(this);

    protected override void OnDisabled() => AudioSystem.Of(Scene).RemoveListener(this);

    protected override void OnDestroyed() => Scene.GetSystem<AudioSystem>()?.RemoveListener(this);
}
