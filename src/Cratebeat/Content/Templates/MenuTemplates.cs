using Cratebeat.Content.Scenes.Menus;
using Cratebeat.Engine;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;
using Cratebeat.UI;

namespace Cratebeat.Content.Templates;

/// <summary>
/// The menu manager as start-up makes it: its timings, and (built when it is made) the interface event system
/// every screen uses and the screens that must be there in a level too (pause, settings), on a canvas of their
/// own above the level's.
/// </summary>
public static class MenuTemplates
{
    private static Template? s_menuManager;

    public static Template MenuManagerTemplate => s_menuManager ??= new Template("MenuManager", root =>
        root.AddComponent(new MenuManager
        {
            m_introOutroTime = 0.45f,
            m_menuItemDelay = 0.045f,
            m_menuOutroDelay = 0f,
            m_menuItemIntroEasing = EaseType.BackOut,
            m_menuItemOutroEasing = EaseType.QuartIn,
            m_blockedAudioClip = Music.Synthesis.SynthClips.Studio.Get(Music.Synthesis.SynthBank.Names.BLOCKED),
            m_buildScreens = BuildScreens,
        }));

    /// <summary>The event system and the run-long screens, under the manager's object.</summary>
    public static void BuildScreens(MenuManager menus)
    {
        var root = menus.SceneObject;
        if (EventSystem.Current == null) SceneObject.Create("EventSystem", root.Transform).AddComponent<EventSystem>();
        var canvas = MenuKit.MakeCanvas("MenuOverlay", MenuKit.OVERLAY_CANVAS_ORDER, persistent: true);
        var settings = SettingsScreenBuilder.Build(canvas, canvas.Transform);
        var pause = PauseScreenBuilder.Build(canvas, canvas.Transform);
        // The one question box, above every screen.
        menus.Popup = PopupTemplate.Build(canvas.Transform);
        MenuKit.AddFocusRing(canvas);
        root.AddComponent(new MenuInitialiser
        {
            m_menuScreens = new MenuScreen[] { settings, pause },
            m_parentCanvas = canvas,
        });
    }
}
