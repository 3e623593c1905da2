using Heavyworks.Engine;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Cameras;

/// <summary>Connects the camera manager to the HUD: the camera button and the regime changes pick its views.</summary>
public sealed class CameraController : Component
{
    private bool listening;

    protected override void OnFirstFrame()
    {
        listening = true;
        Messenger.AddListener(UIEvents.CAMERA_CLICKED, OnCameraClicked);
        Messenger.AddListener(GameEvents.ACTIVATE_DEFAULT_CAMERA, OnDefaultCamera);
    }

    protected override void OnDestroyed()
    {
        if (!listening)
        {
            return;   // destroyed before its first frame: nothing was registered
        }
        listening = false;
        Messenger.RemoveListener(UIEvents.CAMERA_CLICKED, OnCameraClicked);
        Messenger.RemoveListener(GameEvents.ACTIVATE_DEFAULT_CAMERA, OnDefaultCamera);
    }

    private void OnCameraClicked() => Scene.FindComponent<VhcCamManager>()?.ChangeCamera();

    private void OnDefaultCamera() => Scene.FindComponent<VhcCamManager>()?.DefaultCamera();
}
