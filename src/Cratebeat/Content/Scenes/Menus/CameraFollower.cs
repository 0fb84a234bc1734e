using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>Keeps a canvas on the main camera, which may be made after the canvas (start-up order, tests).</summary>
public sealed class CameraFollower : Component
{
    protected internal override void Tick()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && (canvas.WorldCamera == null || canvas.WorldCamera.IsDestroyed)) canvas.WorldCamera = Camera.Main;
    }
}
