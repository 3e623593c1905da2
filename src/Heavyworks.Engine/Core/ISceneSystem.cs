namespace Heavyworks.Engine;

/// <summary>
/// A scene-wide service such as the physics world or the user interface. The runtime calls it at fixed points of
/// the frame; every method is optional.
/// </summary>
public interface ISceneSystem
{
    /// <summary>Right after this frame's input was read (pointer events are delivered here).</summary>
    void OnInput()
    {
    }

    /// <summary>After the components' physics-step hooks of one step: the world steps here.</summary>
    void OnPhysicsStep(float dt)
    {
    }

    /// <summary>After every system stepped: contact callbacks go here; then physics-step waits resume.</summary>
    void AfterPhysicsStep(float dt)
    {
    }

    /// <summary>After the after-frame hooks of the frame.</summary>
    void OnFrameEnd()
    {
    }

    /// <summary>An object was switched on or off (itself or through a parent).</summary>
    void OnObjectActivityChanged(SceneObject obj)
    {
    }

    /// <summary>An object is being destroyed (children are reported before their parent).</summary>
    void OnObjectDestroyed(SceneObject obj)
    {
    }

    /// <summary>A component is being destroyed on its own or with its object.</summary>
    void OnComponentRemoved(Component component)
    {
    }

    /// <summary>The scene ends.</summary>
    void Dispose()
    {
    }
}
