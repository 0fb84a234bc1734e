using Cratebeat.Music;
using Cratebeat.Progress;
using Cratebeat.UI;
using Intensity = Cratebeat.Music.CameraShakeController.Intensity;

namespace Cratebeat.Content;

/// <summary>
/// Connects the interface's shakes to the camera: a menu selection that runs into an edge jolts back from it, each
/// bonus star of a completed pack from the second on gives a short buzz, and the HUD's root is the one the shake
/// moves against the camera.
/// </summary>
public static class CameraShakeHooks
{
    public static void Install()
    {
        MenuManager.BlockedCameraShake = direction => CameraShakeController.Instance?.Play(direction, Intensity.Low);
        LevelGrid.BonusShake = () => CameraShakeController.Instance?.Play(Intensity.Low);
        CameraShakeController.HudRootSource = () => HudManager.Instance?.Root;
    }
}
