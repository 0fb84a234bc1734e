/*
 * Switches a HUD button's scene object on or off from the current level's flags each time
 * PreGameReset is raised. Creation only queues a callback with Boot; that callback subscribes to
 * the event bus, and destruction undoes both steps.
 */
using Cratebeat.Core;
using Cratebeat.Engine;

namespace Cratebeat.UI;

/// <summary>Shows a HUD button only on levels that allow it (the first steps hide undo and restart, say).</summary>
public sealed class ButtonEnabler : Component
{
    /// <summary>
    /// Allows sends any value but Undo and Restart to ShowMainMenu, so a new kind needs its own
    /// case there.
    /// </summary>
    public enum ButtonTypeEnum { Undo = 0, Restart = 1, MainMenu = 2 }

    public ButtonTypeEnum m_buttonType;
    private bool m_registered;
    private Action? m_initCallback;

    public ButtonTypeEnum ButtonType => m_buttonType;

    protected internal override void OnCreated()
    {
        m_initCallback = OnSystemInitialised;
        Boot.AddSystemInitialisedCallback(m_initCallback);
    }

    private void OnSystemInitialised()
    {
        var bus = EventManager.Instance;
        // The flag keeps a repeated callback from subscribing twice.
        if (IsDestroyed || m_registered || bus == null) return;
        bus.RegisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
        m_registered = true;
    }

    protected internal override void OnDestroyed()
    {
        if (m_initCallback != null) Boot.RemoveSystemInitialisedCallback(m_initCallback);
        if (m_registered) EventManager.Instance?.DeregisterEventCallback(EventManager.Event.PreGameReset, OnPreGameReset);
        m_registered = false;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // Left true, this would make OnSystemInitialised return before the clone subscribes.
        m_registered = false;
        m_initCallback = null;
    }

    /// <summary>Whether the level allows this kind of button.</summary>
    public static bool Allows(Level.LevelData level, ButtonTypeEnum type) => type switch
    {
        ButtonTypeEnum.Undo => level.ShowUndo,
        ButtonTypeEnum.Restart => level.ShowRestart,
        _ => level.ShowMainMenu,
    };

    private void OnPreGameReset(object? userdata)
    {
        _ = userdata;
        var level = Board.LevelController.Instance?.LevelData;
        // With no level data the button keeps its state; an Undo button goes inactive when
        // ShowUndo is false.
        if (level != null) SceneObject.SetActive(Allows(level, m_buttonType));
    }
}
