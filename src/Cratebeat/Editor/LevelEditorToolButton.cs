using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Tool = Cratebeat.Editor.LevelEditorMenuScreen.Tool;

namespace Cratebeat.Editor;

/// <summary>
/// One toolbar button: which tool it chooses, its shortcut key, and how it looks chosen (a lit outline and the
/// bracket frame), pointed at, and refusing (a short red flash).
/// </summary>
public sealed class LevelEditorToolButton : Component, IPointerHover
{
    public const float FLASH_SECONDS = 0.45f;

    public Tool m_toolType;
    public Key m_shortcut;
    public Button? m_button;
    public Graphic? m_selectedOutline;
    public Graphic? m_flash;
    public Graphic? m_icon;
    public LevelEditorTooltip? m_tooltip;

    private Action<Tool>? m_callback;
    private bool m_selected;
    private float m_flashTime = FLASH_SECONDS;

    public Tool ToolType => m_toolType;
    public Key Shortcut => m_shortcut;
    public bool IsSelected => m_selected;
    public bool IsFlashing => m_flashTime < FLASH_SECONDS;

    /// <summary>The kind of object a tool stands for; tools that stand for no one kind give None.</summary>
    public static LevelObjectData.Type GetLevelObjectDataType(Tool tool) => tool switch
    {
        Tool.Ground => LevelObjectData.Type.Ground,
        Tool.Player => LevelObjectData.Type.Player,
        Tool.Target => LevelObjectData.Type.Target,
        Tool.Crate => LevelObjectData.Type.Crate,
        Tool.BeatTarget => LevelObjectData.Type.BeatTarget,
        Tool.Pivot => LevelObjectData.Type.Pivot,
        Tool.Beat => LevelObjectData.Type.Beat,
        Tool.Arm => LevelObjectData.Type.Arm,
        _ => LevelObjectData.Type.None,
    };

    public void Init(Action<Tool> handler)
    {
        m_callback = handler;
        m_button?.Clicked.AddListener(Click);
        SetSelected(false);
        if (m_flash != null) m_flash.Enabled = false;
    }

    /// <summary>Chooses the tool, as a tap on the button does.</summary>
    public void Click() => m_callback?.Invoke(m_toolType);

    public void SetSelected(bool selected)
    {
        m_selected = selected;
        if (m_selectedOutline != null) m_selectedOutline.Enabled = selected;
        if (selected) m_tooltip?.Show(true);
    }

    public void Flash()
    {
        m_flashTime = 0f;
        if (m_flash != null) m_flash.Enabled = true;
    }

    public void OnPointerEnter(PointerEvent e) => m_tooltip?.Show(true);

    public void OnPointerExit(PointerEvent e)
    {
        m_tooltip?.Show(false);
        EventSystem.Current?.ClearSelection();
    }

    protected internal override void Tick()
    {
        if (m_flashTime >= FLASH_SECONDS || m_flash == null) return;
        m_flashTime += Runtime.Clock.UnscaledDeltaTime;
        float t = Math.Clamp(m_flashTime / FLASH_SECONDS, 0f, 1f);
        // Two quick pulses that die away.
        float a = (1f - t) * (0.55f + 0.45f * MathF.Cos(t * MathF.PI * 4f));
        m_flash.Colour = m_flash.Colour.WithAlpha(Math.Clamp(a, 0f, 1f));
        if (m_flashTime >= FLASH_SECONDS) m_flash.Enabled = false;
    }
}
