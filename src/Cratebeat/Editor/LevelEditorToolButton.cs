using Cratebeat.Engine;
using Cratebeat.Level;
using Tool = Cratebeat.Editor.LevelEditorMenuScreen.Tool;

namespace Cratebeat.Editor;

/// <summary>One toolbar button: which tool it chooses.</summary>
public sealed class LevelEditorToolButton : Component
{
    public Tool m_toolType;

    public Tool ToolType => m_toolType;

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
}
