using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;

namespace Cratebeat.Board;

/// <summary>
/// Shows and hides one scene object (a hint) when the level controller asks, as a player ends a move on a cell the
/// level's activator table names. It can wait before showing, play the object's "Activate" and "Deactivate" states,
/// hide it by itself after a while, and show it at most once a level or once ever; the latter is remembered in the
/// preferences under "Hint" and this object's name. Each level reset puts the object back as the scene had it.
/// Sits on an object that stays active (a parent of the one it shows), so its timers keep running. A delayed show
/// waits in a timer stepped after the frame's routines, as a routine would, so showing a hint mid-level allocates
/// nothing.
/// </summary>
public sealed class SceneObjectActivator : Component
{
    public const string HINT_KEY_PREFIX = "Hint";
    public const string ACTIVATE_STATE = "Activate";
    public const string DEACTIVATE_STATE = "Deactivate";

    public bool m_onceOnlyInLevel;
    public bool m_onceOnlyGlobally;
    public SceneObject? m_objectToActivate;
    public float m_delayOnActivate;
    public float m_deactivateAfter;

    private bool m_hasBeenActivated;
    private bool m_hasBeenDeactivated;
    private bool m_initiallyActive;
    private bool m_deactivating;
    private Animator? m_animator;
    private float m_deactivateTimer;
    private bool m_showPending;
    private double m_showAt;
    private string? m_hintKey;
    private bool m_initialised;
    private EventManager? m_bus;

    /// <summary>The preference key that remembers a once-ever hint was shown.</summary>
    public string HintKey => m_hintKey ??= HINT_KEY_PREFIX + SceneObject.Name;
    public bool HasBeenActivated => m_hasBeenActivated;
    public bool HasBeenDeactivated => m_hasBeenDeactivated;
    public bool IsDeactivating => m_deactivating;
    /// <summary>A show or hide is waiting or under way.</summary>
    public bool IsBusy => m_showPending;

    protected internal override void OnCreated() => Boot.AddSystemInitialisedCallback(OnSystemInitialised);

    protected internal override void OnCloned(CloneMap map)
    {
        m_objectToActivate = map.RemapOrNull(m_objectToActivate);
        m_animator = null;
        m_showPending = false;
        m_hintKey = null;
        m_initialised = false;
        m_bus = null;
    }

    private void OnSystemInitialised()
    {
        if (IsDestroyed || m_initialised) return;
        m_initialised = true;
        if (m_objectToActivate == null) return;
        m_initiallyActive = m_objectToActivate.ActiveSelf;
        m_animator = m_objectToActivate.GetComponent<Animator>();
        if (m_onceOnlyGlobally) m_hasBeenActivated = StoredAsShown();
        _ = HintKey; // made now, not when the hint first shows in play
        Register();
    }

    protected internal override void OnEnabled()
    {
        if (m_initialised && m_objectToActivate != null) Register();
    }

    protected internal override void OnDisabled()
    {
        // A show still waiting ends with its host, as a routine would.
        m_showPending = false;
        Deregister();
    }

    protected internal override void OnDestroyed()
    {
        Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);
        Deregister();
    }

    private void Register()
    {
        if (m_bus != null) return;
        m_bus = EventManager.Instance;
        m_bus?.RegisterEventCallback(EventManager.Event.GameReset, OnGameReset);
    }

    private void Deregister()
    {
        if (m_bus != null && EventManager.Instance == m_bus) m_bus.DeregisterEventCallback(EventManager.Event.GameReset, OnGameReset);
        m_bus = null;
    }

    private bool StoredAsShown() => (SaveController.Instance?.GetInt(HintKey) ?? Preferences.GetInt(HintKey, 0)) == 1;

    /// <summary>Shows (after the delay) or hides the object, within the once-only limits.</summary>
    public void SetActive(bool active)
    {
        if (m_objectToActivate == null) return;
        if (active && m_onceOnlyGlobally && m_hasBeenActivated) return;
        if (m_onceOnlyInLevel)
        {
            if (active && m_hasBeenActivated) return;
            if (!active && m_hasBeenDeactivated) return;
        }
        m_showPending = false;
        if (!IsActiveAndEnabled) return;
        if (active && m_delayOnActivate > 0f)
        {
            m_showPending = true;
            m_showAt = Runtime.Clock.TimeAsDouble + m_delayOnActivate;
            return;
        }
        ShowOrHide(active);
    }

    private void ShowOrHide(bool active)
    {
        var target = m_objectToActivate!;

        if (m_animator == null)
        {
            target.SetActive(active);
        }
        else if (active)
        {
            m_deactivating = false;
            target.SetActive(true);
            if (m_animator.HasState(0, ACTIVATE_STATE))
            {
                m_animator.Enabled = true;
                m_animator.Play(ACTIVATE_STATE, 0, 0f);
            }
        }
        else if (target.ActiveSelf && m_animator.HasState(0, DEACTIVATE_STATE))
        {
            // Switched off once that state is left (see the tick).
            m_animator.Enabled = true;
            m_animator.Play(DEACTIVATE_STATE, 0, 0f);
            m_deactivating = true;
        }
        else
        {
            target.SetActive(false);
            m_deactivating = false;
        }

        if (active)
        {
            m_hasBeenActivated = true;
            m_deactivateTimer = m_deactivateAfter;
            if (m_onceOnlyGlobally)
            {
                if (SaveController.Instance is { } save) save.SetInt(HintKey, 1);
                else Preferences.SetInt(HintKey, 1);
            }
        }
        else
        {
            m_hasBeenDeactivated = true;
        }
    }

    /// <summary>A delayed show whose moment has come (the same tolerance as a timed wait).</summary>
    protected internal override void LateTick()
    {
        if (!m_showPending || Runtime.Clock.TimeAsDouble < m_showAt - 1e-9) return;
        m_showPending = false;
        ShowOrHide(true);
    }

    protected internal override void Tick()
    {
        if (m_deactivateTimer > 0f && m_deactivateAfter > 0f)
        {
            m_deactivateTimer -= Runtime.Clock.DeltaTime;
            if (m_deactivateTimer < 0f) SetActive(false);
        }
        if (m_animator != null && m_deactivating)
        {
            var state = m_animator.GetCurrentStateInfo(0);
            if (!state.IsName(DEACTIVATE_STATE))
            {
                m_objectToActivate?.SetActive(false);
                m_deactivating = false;
            }
        }
    }

    private void OnGameReset(object? _)
    {
        if (m_objectToActivate == null) return;
        m_showPending = false;
        m_deactivating = false;
        m_deactivateTimer = 0f;
        m_objectToActivate.SetActive(m_initiallyActive);
        m_hasBeenActivated = false;
        m_hasBeenDeactivated = false;
        if (m_onceOnlyGlobally)
        {
            m_hasBeenActivated = StoredAsShown();
            m_objectToActivate.SetActive(false);
        }
    }
}
