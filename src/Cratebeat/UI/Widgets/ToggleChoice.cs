using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>What the bars and choice rows share about the toggles below them.</summary>
internal static class ToggleChoice
{
    public static bool CanBeChosen(this Toggle t) => t.IsActiveAndEnabled && t.IsInteractable();

    /// <summary>Every toggle below <paramref name="owner"/> (inactive ones too), in hierarchy order, but none on its way out.</summary>
    public static Toggle[] ChildrenOf(SceneObject owner)
    {
        var list = new List<Toggle>();
        owner.GetComponentsInChildren(list, includeInactive: true);
        // Choices on their way out (a row being refilled) are no longer choices.
        list.RemoveAll(t => t.SceneObject == owner || t.SceneObject.IsDestroyedOrQueued);
        return list.ToArray();
    }

    /// <summary>Takes the owner's listeners off the toggles it held.</summary>
    public static void Unhook(Toggle[] toggles, List<Action<bool>> listeners)
    {
        for (int i = 0; i < toggles.Length && i < listeners.Count; i++) toggles[i].ValueChanged.RemoveListener(listeners[i]);
        listeners.Clear();
    }
}
