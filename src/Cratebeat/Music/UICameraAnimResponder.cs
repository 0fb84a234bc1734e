using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Music;

/// <summary>
/// Keeps an element in its place on screen while one of the camera's own animations moves the camera: between
/// the hook's start and end it moves against the camera every frame, then returns to where it began. Idle (no
/// per-frame tick) the rest of the time.
/// </summary>
public sealed class UICameraAnimResponder : Component
{
    public Vector3 m_initPosition;
    public Vector3 m_initCameraPosition;

    private CameraAnimHook? m_hook;

    protected internal override void OnCreated()
    {
        Enabled = false;
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
    }

    private void OnSystemInitialised()
    {
        if (IsDestroyed || m_hook != null) return;
        m_hook = CameraAnimHook.Instance;
        if (m_hook == null) return;
        m_hook.CameraAnimStartHandler += OnAnimStart;
        m_hook.CameraAnimEndHandler += OnAnimEnd;
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        if (m_hook != null && !m_hook.IsDestroyed)
        {
            m_hook.CameraAnimStartHandler -= OnAnimStart;
            m_hook.CameraAnimEndHandler -= OnAnimEnd;
        }
        m_hook = null;
    }

    private void OnAnimStart()
    {
        Enabled = true;
        m_initPosition = Transform.Position;
        m_initCameraPosition = Camera.Main?.Transform.Position ?? Vector3.Zero;
    }

    protected internal override void Tick()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        Transform.Position = m_initPosition - (camera.Transform.Position - m_initCameraPosition);
    }

    private void OnAnimEnd()
    {
        if (!Enabled) return;
        Enabled = false;
        Transform.Position = m_initPosition;
    }
}
