using Cratebeat.Engine;

namespace Cratebeat.Core;

/// <summary>Scene-object helpers used across the game.</summary>
public static class Extensions
{
    /// <summary>Destroys at the end of the frame: the object stays in the tree until then.</summary>
    public static void DestroySafe(this SceneObject? obj) => SceneObject.Destroy(obj);

    /// <summary>Destroys every child; they all stay in place until the end of the frame, so the walk sees each one.</summary>
    public static void DestroyChildren(this SceneObject obj)
    {
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) DestroySafe(t.GetChild(i).SceneObject);
    }

    /// <summary>Leaves <paramref name="obj"/> at the top level of the scene that holds <paramref name="referenceObject"/>.</summary>
    public static void MoveToSameScene(this SceneObject obj, SceneObject referenceObject)
    {
        obj.Transform.SetParent(referenceObject.Transform, keepWorldPosition: true);
        obj.Transform.SetParent(null, keepWorldPosition: true);
    }

    /// <summary>Length in seconds of the animator's first clip called <paramref name="name"/>; 0 when there is none.</summary>
    public static float GetClipLength(this Engine.Animation.Animator animator, string name) => animator.GetClipLength(name);
}
