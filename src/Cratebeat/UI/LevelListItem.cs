using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI;

/// <summary>
/// One row of the level editor's list of saved levels: its name, a selected look and a hover look (driven by its
/// animator's "Selected", "HoverEnter" and "HoverExit"), and where the level is stored. A click selects it.
/// </summary>
public sealed class LevelListItem : Component, ScrollableList<LevelListItem>.IListItem, IPointerHover, IPointerTap, IPointerPress
{
    public const string SELECTED = "Selected";
    public const string HOVER_ENTER = "HoverEnter";
    public const string HOVER_EXIT = "HoverExit";

    public Text? m_name;
    public Animator? m_animator;
    public SceneObject? m_selected;
    public SceneObject? m_hover;
    public SceneObject? m_workshopIcon;

    /// <summary>Raised when the row is selected with its callback (a click, or code asking for it).</summary>
    public event Action<LevelListItem>? ClickHandler;

    /// <summary>Where the level is stored.</summary>
    public string LevelPath { get; set; } = "";
    /// <summary>The level's name as the row shows it.</summary>
    public string LevelName => m_name?.Value ?? "";
    string ScrollableList<LevelListItem>.IListItem.Name => LevelName;
    public bool IsSelected { get; private set; }

    protected internal override void OnCreated()
    {
        m_selected?.SetActive(true);
        m_hover?.SetActive(true);
    }

    public void SetName(string name)
    {
        if (m_name != null) m_name.Value = name ?? "";
    }

    public void RefreshWorkshopIcon() => m_workshopIcon?.SetActive(false);

    public void Select(bool triggerCallback)
    {
        IsSelected = true;
        m_animator?.SetBool(SELECTED, true);
        if (triggerCallback) ClickHandler?.Invoke(this);
    }

    public void Deselect()
    {
        IsSelected = false;
        m_animator?.SetBool(SELECTED, false);
    }

    public void OnPointerEnter(PointerEvent e) => m_animator?.SetTrigger(HOVER_ENTER);
    public void OnPointerExit(PointerEvent e) => m_animator?.SetTrigger(HOVER_EXIT);
    public void OnPointerClick(PointerEvent e) => Select(triggerCallback: true);
    public void OnPointerDown(PointerEvent e) { }
    public void OnPointerUp(PointerEvent e) { }

    protected internal override void OnCloned(CloneMap map)
    {
        m_name = map.RemapOrNull(m_name);
        m_animator = map.RemapOrNull(m_animator);
        m_selected = map.RemapOrNull(m_selected);
        m_hover = map.RemapOrNull(m_hover);
        m_workshopIcon = map.RemapOrNull(m_workshopIcon);
        ClickHandler = null;
    }
}
