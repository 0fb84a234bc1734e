using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Cratebeat.Progress;

namespace Cratebeat.Board;

/// <summary>
/// Hangs a hint under one of the HUD's progress bars, keeping where it is on screen but 128 units below the bar's
/// top, so it moves and fades with that bar; it goes when the level is left.
/// </summary>
public sealed class HintReparenter : Component
{
    public const float BELOW_BAR = -128f;

    public ProgressBar.ProgressTypeEnum m_par = ProgressBar.ProgressTypeEnum.Moves;
    public ProgressBar? m_pb;
    public Transform? m_oldParent;

    private EventManager? m_bus;

    protected internal override void OnCreated() => Boot.AddSystemInitialisedCallback(OnSystemInitialised);

    protected internal override void OnCloned(CloneMap map)
    {
        m_pb = null;
        m_oldParent = null;
        m_bus = null;
    }

    private void OnSystemInitialised()
    {
        if (IsDestroyed || m_bus != null) return;
        m_pb = ProgressController.Instance?.GetBar(m_par);
        if (m_pb != null)
        {
            m_oldParent = Transform.Parent;
            Transform.SetParent(m_pb.Root, keepWorldPosition: true);
            var rect = GetComponent<UIRect>();
            if (rect != null) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, BELOW_BAR);
        }
        m_bus = EventManager.Instance;
        m_bus?.RegisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReturnToMainMenu);
    }

    private void OnReturnToMainMenu(object? _) => SceneObject.Destroy(SceneObject);

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        if (m_bus != null && EventManager.Instance == m_bus) m_bus.DeregisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReturnToMainMenu);
        m_bus = null;
    }
}
