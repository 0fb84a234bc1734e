using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>Small helpers on the interface event system the menus share.</summary>
public static class EventSystemExtensions
{
    /// <summary>Sends a submit to <paramref name="target"/>, as if it had been confirmed with a key.</summary>
    public static bool SubmitSceneObject(EventSystem? eventSystem, SceneObject? target)
        => eventSystem != null && eventSystem.SendSubmit(target);

    /// <summary>Sends a pointer click to <paramref name="target"/>.</summary>
    public static bool ClickSceneObject(EventSystem? eventSystem, SceneObject? target)
        => eventSystem != null && eventSystem.SendClick(target);

    /// <summary>Selects <paramref name="target"/> without the selection sound (null clears the selection).</summary>
    public static void SetSelectedSceneObjectNoAudio(EventSystem? eventSystem, SceneObject? target)
    {
        if (eventSystem == null) return;
        var sound = Music.SoundPlayer.Instance;
        bool was = sound?.EnableUIAudio ?? false;
        if (sound != null) sound.EnableUIAudio = false;
        try
        {
            eventSystem.ClearSelection();
            if (target != null && !target.IsDestroyed) eventSystem.SetSelected(target);
        }
        finally
        {
            if (sound != null) sound.EnableUIAudio = was;
        }
    }
}
