using System.Runtime.CompilerServices;
using Cratebeat.Engine;
using Cratebeat.Engine.Tweening;
using Cratebeat.Music;

namespace Cratebeat.Board;

/// <summary>
/// What play would otherwise do for the first time mid-level, done as the board is spawned instead: the count-in's
/// handler on the sequencer, the stuck test's collision delegate, tweens enough for the board, the class set-up
/// of the types a first move or first note reaches, and the files the win's save and event line write to. A level
/// then allocates nothing from its count-in to its win.
/// </summary>
public sealed partial class LevelController
{
    /// <summary>Tweens kept ready beyond the board's own, for the interface's colour changes and flashes in play.</summary>
    public const int SPARE_TWEENS = 16;

    private void PrepareForPlay()
    {
        // After the board's objects have subscribed, as the count-in always was: its handler runs after theirs.
        var seq = Sequencer.Instance;
        if (seq != null && !m_countdownSubscribed)
        {
            seq.SequencerSteppedDelay += OnSequencerSteppedDelay;
            m_countdownSubscribed = true;
        }
        m_checkCollision ??= CheckCollision;
        Tween.Reserve(BoardTweens() + SPARE_TWEENS);
        // A pad's button table is read on the first move, and the note players ask the editor whether it is open.
        RuntimeHelpers.RunClassConstructor(typeof(PadInputController).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(Editor.LevelEditorMenuScreen).TypeHandle);
        // The win's save writes into a file opened now, also on levels whose loading changes nothing stored.
        Preferences.ReadyNextSave();
        Services.AnalyticsManager.Instance?.ReadyFile();
    }

    /// <summary>The most tweens the board runs at once: every crate's colour and every link's at the same moment.</summary>
    private int BoardTweens()
    {
        var grid = m_runtimeLevel!;
        int n = 0;
        for (int i = 0; i < Level.LevelData.CELL_COUNT; i++)
        {
            var objects = grid.GetObjects(i);
            for (int k = 0; k < objects.Count; k++)
            {
                n += objects[k] switch
                {
                    CrateLevelObject crate => 1 + crate.ChordLinkCount,
                    TargetLevelObject target => target.ChordLinkCount,
                    PlayerLevelObject player => player.LinkCount,
                    _ => 0,
                };
            }
        }
        return n;
    }
}
