namespace Cratebeat.Engine.Graphics;

/// <summary>
/// Which camera draws where in a frame. Cameras that draw into textures go first, so any picture this frame
/// can show what they saw. Screen cameras stack in drawing order: those up to the main camera make the picture
/// its effects run on; those after it (an interface camera, say) draw over the finished, effected picture.
/// </summary>
public static class CameraStack
{
    /// <param name="ordered">Enabled cameras in drawing order (<see cref="Camera.GetCameras"/>).</param>
    /// <returns>True when the main camera is among <paramref name="underEffects"/>, so its effects apply.</returns>
    public static bool Split(List<Camera> ordered, Camera? main, List<Camera> toTextures, List<Camera> underEffects, List<Camera> overEffects)
    {
        toTextures.Clear();
        underEffects.Clear();
        overEffects.Clear();
        bool mainOnScreen = main != null && main.TargetTexture == null && ordered.Contains(main);
        bool passedMain = false;
        for (int i = 0; i < ordered.Count; i++)
        {
            var cam = ordered[i];
            if (cam.TargetTexture != null) { toTextures.Add(cam); continue; }
            if (mainOnScreen && passedMain) overEffects.Add(cam);
            else underEffects.Add(cam);
            if (cam == main) passedMain = true;
        }
        return mainOnScreen;
    }
}
