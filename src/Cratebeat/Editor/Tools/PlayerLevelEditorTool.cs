using Cratebeat.Level;
using Type = Cratebeat.Level.LevelObjectData.Type;

namespace Cratebeat.Editor.Tools;

/// <summary>Places or takes away a player; a level has at most two, and a third is refused with the tool's flash.</summary>
public sealed class PlayerLevelEditorTool : PlaceLevelEditorTool
{
    public PlayerLevelEditorTool() : base(LevelEditorTerms.HINT_PREFIX + "Player") { }

    public override Type ObjectType => Type.Player;
    protected override bool Paints => false;

    protected override string? WhyNot(Vector2I position)
    {
        if (Level.Count(Type.Player) >= EditorLevel.MAX_PLAYERS) return LevelEditorTerms.REFUSE_PLAYERS;
        return base.WhyNot(position);
    }

    /// <summary>The tool button's flash, as a refusal shows it.</summary>
    public void Flash() => LevelEditor.FlashTool(this);
}
