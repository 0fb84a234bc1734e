using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;

namespace Cratebeat.Music;

/// <summary>
/// Moves an interface element against the camera while it shakes, by the camera's offset in the element's own
/// interface units, and puts it back exactly where it was when the shake ends. On an interface that follows the
/// camera (every canvas of the game) this keeps the element fixed in the world, so it jolts on screen with the
/// board: menus use it so a move into an edge is felt.
/// </summary>
public sealed class UICameraShakeResponder : Component
{
    public Vector3 m_initPosition;
    public Vector3 m_destPosition;

    private CameraShakeController? m_controller;
    private bool m_shaking;

    protected internal override void OnCreated() => Boot.AddSystemInitialisedCallback(OnSystemInitialised);

    private void OnSystemInitialised()
    {
        if (IsDestroyed || m_controller != null) return;
        m_controller = CameraShakeController.Instance;
        if (m_controller == null) return;
        m_controller.CameraShakeStart += OnShakeStart;
        m_controller.CameraShakeUpdate += OnShakeUpdate;
        m_controller.CameraShakeEnd += OnShakeEnd;
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        if (m_controller != null && !m_controller.IsDestroyed)
        {
            m_controller.CameraShakeStart -= OnShakeStart;
            m_controller.CameraShakeUpdate -= OnShakeUpdate;
            m_controller.CameraShakeEnd -= OnShakeEnd;
        }
        m_controller = null;
    }

    private float m_scale = 1f;

    private void OnShakeStart(Vector3 offset)
    {
        m_shaking = true;
        m_scale = m_controller?.UnitsPerWorldUnit(Transform) ?? 1f;
        m_initPosition = Transform.LocalPosition;
        m_destPosition = m_initPosition + new Vector3(offset.X, offset.Y, 0f) * m_scale;
    }

    private void OnShakeUpdate(bool directional, float directionalAmount, Vector3 randomAmount)
    {
        if (!m_shaking) return;
        var p = Transform.LocalPosition;
        Vector3 d = directional
            ? (m_destPosition - m_initPosition) * directionalAmount
            : new Vector3(randomAmount.X, randomAmount.Y, 0f) * m_scale;
        Transform.LocalPosition = new Vector3(m_initPosition.X - d.X, m_initPosition.Y - d.Y, p.Z);
    }

    private void OnShakeEnd()
    {
        if (!m_shaking) return;
        m_shaking = false;
        Transform.LocalPosition = m_initPosition;
    }
}
