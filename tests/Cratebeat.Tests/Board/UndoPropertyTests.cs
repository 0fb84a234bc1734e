using System.Text;
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Level;
using CsCheck;
using Xunit;

namespace Cratebeat.Tests.Board;

/// <summary>
/// Any run of moves on a shipped level, rewound to the start, leaves exactly the board it began with; on a level
/// that hides undo, holding the rewind keys changes nothing.
/// </summary>
public sealed class UndoPropertyTests
{
    private static string LevelsFolder => Path.Combine(Resources.ContentRoot, LevelFile.FOLDER);

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(LevelsFolder, "*" + LevelFile.EXTENSION).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    /// <summary>Every cell's objects with their kinds, where they stand in the world, pivot turns and knob states.</summary>
    private static string Describe(GameplayFixture g)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < LevelData.CELL_COUNT; i++)
        {
            var objects = g.Grid.GetObjects(i);
            if (objects.Count == 0) continue;
            var cell = Vector2I.FromIndex(i);
            sb.Append(cell.x).Append(',').Append(cell.y).Append(':');
            foreach (var o in objects.OrderBy(o => o.ObjectType))
            {
                sb.Append(' ').Append(o.ObjectType);
                var at = Vector2I.FromWorld(o.Transform.Position);
                if (at != cell) sb.Append("@world(").Append(at.x).Append(',').Append(at.y).Append(')');
                if (o is PivotLevelObject p)
                {
                    var q = p.Rotation;
                    sb.Append("/turn").Append(((int)Math.Round(2 * Math.Atan2(-q.Z, q.W) * 2 / Math.PI) % 4 + 4) % 4);
                }
                if (o is TargetLevelObject { IsExtended: true } t) sb.Append(t.IsExtendedInPosition ? "/in" : "/out");
                if (o is CrateLevelObject { IsInFailState: true }) sb.Append("/stuck");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Rewinding_every_move_restores_the_starting_board(string name)
    {
        var level = LevelFile.LoadFile(Path.Combine(LevelsFolder, name + LevelFile.EXTENSION))!;
        Gen.Char["UDLR"].Array[1, 24].Sample(moves =>
        {
            using var g = new GameplayFixture(level);
            string start = Describe(g);
            int played = 0;
            foreach (char m in moves)
            {
                g.Tap(m);
                played++;
                if (g.Level.GameIsOver) return true; // a finished level is not rewound
            }
            int counted = g.Level.NumMoves;
            if (!level.ShowUndo)
            {
                // A level that hides undo cannot be rewound by any key either.
                string before = Describe(g);
                int recorded = UndoController.Instance!.Count;
                g.Input.Hold(Key.Z);
                g.Input.HoldPadButton(PadButton.X);
                g.Step(60);
                return Describe(g) == before && UndoController.Instance.Count == recorded && !UndoController.Instance.IsRewinding;
            }
            g.Input.Hold(Key.Z);
            g.StepUntil(() => UndoController.Instance!.Count == 0 && !UndoController.Instance.IsRewinding, 60 * 60);
            g.Input.Release(Key.Z);
            g.Step(2);
            string end = Describe(g);
            // Rewinding never gives moves back.
            return end == start && g.Level.NumMoves == counted && g.Players.AcceptsInput;
        }, iter: 6, threads: 1, print: m => new string(m));
    }
}
