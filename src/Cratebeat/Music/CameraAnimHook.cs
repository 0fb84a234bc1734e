using Cratebeat.Core;

namespace Cratebeat.Music;

/// <summary>
/// What the camera's own animations tell the interface: they call <see cref="OnCameraAnimStart"/> as they begin
/// moving the camera and <see cref="OnCameraAnimEnd"/> when they are done, so elements that must hold still on
/// screen (<see cref="UICameraAnimResponder"/>) can follow along meanwhile.
/// </summary>
public sealed class CameraAnimHook : Singleton<CameraAnimHook>
{
    public event Action? CameraAnimStartHandler;
    public event Action? CameraAnimEndHandler;

    public void OnCameraAnimStart() => CameraAnimStartHandler?.Invoke();
    public void OnCameraAnimEnd() => CameraAnimEndHandler?.Invoke();
}
