using Cratebeat.Music;
using Cratebeat.UI;

namespace Cratebeat.Content;

/// <summary>Connects the camera shake to the interface: the HUD's root is the one it moves against the camera.</summary>
public static class CameraShakeHooks
{
    public static void Install() => CameraShakeController.HudRootSource = () => HudManager.Instance?.Root;
}
