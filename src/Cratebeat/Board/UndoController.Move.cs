using System.Numerics;
using Cratebeat.Level;

namespace Cratebeat.Board;

public partial class UndoController
{
    /// <summary>
    /// One player's move: built while the move is set up, read every frame while it animates, and kept whole for
    /// rewinding. A plain value so the per-frame path copies it without allocating.
    /// </summary>
    public struct Move
    {
        public Vector2I PlayerPrevPos;
        public Vector2I PlayerDestPos;
        /// <summary>Applied to a pushed crate and its chord: the swipe's step, or twice it when a duet partner is carried a cell further.</summary>
        public Vector2I Delta;
        /// <summary>A turning pivot sweeps an arm into the player's destination, carrying the player one cell further.</summary>
        public bool PivotPushesPlayer;
        /// <summary>The pivot this move turns, if any.</summary>
        public PivotLevelObject? DrumPivot;
        public bool DrumPivotClockwise;
        public Quaternion DrumPivotInitialOrientation;
        public Quaternion DrumPivotDestOrientation;
        public bool IsValid;
        public PlayerLevelObject? Player;
        /// <summary>The extended target whose knob the player was dragging when the move was set up.</summary>
        public TargetLevelObject? AttachedExtendedTarget;
        public bool AttachedExtendedTargetWasInPosition;
        private CrateLevelObject? m_crate;

        public Move(PlayerLevelObject player, Vector2I playerDestPos)
        {
            PlayerPrevPos = player.Position;
            PlayerDestPos = playerDestPos;
            Delta = Vector2I.zero;
            PivotPushesPlayer = false;
            DrumPivot = null;
            DrumPivotClockwise = false;
            DrumPivotInitialOrientation = Quaternion.Identity;
            DrumPivotDestOrientation = Quaternion.Identity;
            IsValid = true;
            Player = player;
            AttachedExtendedTarget = null;
            AttachedExtendedTargetWasInPosition = false;
            m_crate = null;
        }

        /// <summary>
        /// The inverse, replayed by a rewind: cells and orientations swap and the step turns round. The pivot's
        /// sense is kept; the player's turn animation reverses it while input is off.
        /// </summary>
        public Move(Move move)
        {
            this = move;
            PlayerPrevPos = move.PlayerDestPos;
            PlayerDestPos = move.PlayerPrevPos;
            Delta = Vector2I.zero - move.Delta;
            DrumPivotInitialOrientation = move.DrumPivotDestOrientation;
            DrumPivotDestOrientation = move.DrumPivotInitialOrientation;
        }

        /// <summary>The crate this move pushes (with its chord), if any.</summary>
        public CrateLevelObject? Crate { get => m_crate; set => m_crate = value; }

        /// <summary>The player's animator state for this move: a push when a crate goes with it.</summary>
        public readonly string Animation
        {
            get
            {
                bool push = m_crate != null;
                if (Delta == Vector2I.left) return push ? "PlayerPushLeft" : "PlayerMoveLeft";
                if (Delta == Vector2I.right) return push ? "PlayerPushRight" : "PlayerMoveRight";
                if (Delta == Vector2I.up) return push ? "PlayerPushUp" : "PlayerMoveUp";
                // A doubled step (a carried duet partner) lands here too.
                return push ? "PlayerPushDown" : "PlayerMoveDown";
            }
        }
    }
}
