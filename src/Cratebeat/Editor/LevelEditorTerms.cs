/*
 * Holds lookup keys, not display text: a key goes through the localiser when shown, so each value
 * must match its table entry exactly.
 */
namespace Cratebeat.Editor;

/// <summary>The localisation terms the editor shows; every one is in each language's table.</summary>
public static class LevelEditorTerms
{
    /// <summary>
    /// Ends in a slash and needs a suffix to form a whole term.
    /// </summary>
    public const string HINT_PREFIX = "LevelEditor/Hint/";
    public const string TOOLTIP_PREFIX = "LevelEditor/Tool/";
    public const string NEW_LEVEL_NAME = "LevelEditor/NewLevelName";

    /// <summary>
    /// LevelEditorSession.Refuse takes a term of this kind and also makes it the current hint.
    /// </summary>
    public const string REFUSE_OCCUPIED = "LevelEditor/Refuse/Occupied";
    public const string REFUSE_PLAYERS = "LevelEditor/Refuse/Players";
    public const string REFUSE_NO_PIVOT = "LevelEditor/Refuse/NoPivot";
    public const string REFUSE_NOT_BESIDE = "LevelEditor/Refuse/NotBeside";
    public const string REFUSE_BEATS = "LevelEditor/Refuse/Beats";
    public const string REFUSE_NO_CRATE = "LevelEditor/Refuse/NoCrate";
    public const string REFUSE_NO_TARGET = "LevelEditor/Refuse/NoTarget";
}
