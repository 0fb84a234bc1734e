using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;

namespace Cratebeat.Tests.Engine.UI;

/// <summary>
/// A headless 800 x 600 canvas (screen pixels are canvas units, origin bottom-left), an event system and a
/// scripted mouse and keyboard polled at the start of every frame.
/// </summary>
internal sealed class UIFixture
{
    public readonly Runtime Runtime;
    public readonly ScriptedInputSource Device;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;
    private int m_frame;

    public UIFixture(bool mouse = true)
    {
        Runtime = new Runtime();
        Device = new ScriptedInputSource(hasMouse: mouse);
        Input.SetSource(Device);
        Runtime.BeforeFrame += Input.Poll;
        var root = SceneObject.Create("Canvas");
        Canvas = root.AddComponent<Canvas>();
        Canvas.Rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Vector2(800, 600));
        Events = SceneObject.Create("EventSystem").AddComponent<EventSystem>();
        Device.MousePosition = new Vector2(-100, -100);
    }

    public Transform Root => Canvas.Transform;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) { m_frame++; Runtime.Step(1f / 60f, m_frame / 60.0); }
    }

    /// <summary>Clicks at a canvas point and runs the frames the press and release take.</summary>
    public void Click(Vector2 at)
    {
        Device.Click(at);
        Frames(3);
    }

    public void Tap(Key key)
    {
        Device.Press(key);
        Frames(2);
    }

    /// <summary>A rectangle of the given size whose lower-left corner sits at <paramref name="at"/> in its parent.</summary>
    public static UIRect Rect(string name, Transform parent, Vector2 at, Vector2 size)
        => UIRect.Create(name, parent, Vector2.Zero, at, size, pivot: Vector2.Zero);

    public static Button Button(string name, Transform parent, Vector2 at, Vector2? size = null)
    {
        var r = Rect(name, parent, at, size ?? new Vector2(100, 40));
        r.SceneObject.AddComponent<Image>();
        return r.SceneObject.AddComponent<Button>();
    }

    public static Toggle Toggle(string name, Transform parent, Vector2 at, ToggleGroup? group = null, bool on = false)
    {
        var r = Rect(name, parent, at, new Vector2(60, 60));
        r.SceneObject.AddComponent<Image>();
        var t = r.SceneObject.AddComponent<Toggle>();
        t.IsOn = on;
        t.Group = group;
        return t;
    }
}
