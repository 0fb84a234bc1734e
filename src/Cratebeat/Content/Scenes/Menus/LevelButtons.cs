using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Render;
using LevelButton = Cratebeat.Progress.Level;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>
/// The level buttons of a board, made for a pack's own cells: a rounded tile in its row's colour with the cell
/// ("3 × 2") in the middle, a lock while it is shut, and its three stars along the bottom. The board's
/// <see cref="GridFit"/> sizes and places them to fit whatever room the screen gives.
/// </summary>
public static class LevelButtons
{
    /// <summary>Replaces the buttons under <paramref name="grid"/> with one per cell of <paramref name="pack"/>.</summary>
    public static LevelButton[] Layout(UIRect grid, LevelPack? pack)
    {
        for (int i = grid.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = grid.Transform.GetChild(i).SceneObject;
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
        var cells = new List<Vector2I>();
        if (pack != null)
            foreach (var l in pack.Levels)
                if (l.LevelData != null && !cells.Contains(l.Position)) cells.Add(l.Position);
        var buttons = new LevelButton[cells.Count];
        for (int i = 0; i < cells.Count; i++) buttons[i] = Make(grid.Transform, cells[i]);
        var fit = grid.SceneObject.GetComponent<GridFit>() ?? grid.SceneObject.AddComponent<GridFit>();
        fit.SetCells(cells);
        return buttons;
    }

    public static LevelButton Make(Transform parent, Vector2I cell)
    {
        var rect = UIRect.Create($"Level {cell.x}x{cell.y}", parent);
        rect.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100f));
        var o = rect.SceneObject;
        var image = MenuKit.Panel(o, Colour.White, corner: 0.55f);
        var button = o.AddComponent<LevelButtonControl>();
        button.Colours = MenuKit.Tints;
        button.TargetGraphic = image;

        // The marks are laid out on a 100-unit tile; the grid scales this to the button's size.
        var marks = MenuKit.At(GridFit.MARKS, rect.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(100f));
        var label = MenuKit.Rect("Cell", marks.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(0f, 8f), new Vector2(0f, 40f));
        var x = MenuKit.Label(MenuKit.Rect("X", label.Transform, new Vector2(0f, 0f), new Vector2(0.44f, 1f), new Vector2(1f, 0.5f), Vector2.Zero, Vector2.Zero), "", 30, bold: true, Colour.Black, Text.Alignment.MiddleRight);
        var cross = MenuKit.Label(MenuKit.Rect("Cross", label.Transform, new Vector2(0.44f, 0f), new Vector2(0.56f, 1f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero), "", 22, bold: true, Colour.Black);
        cross.Value = "×";
        var y = MenuKit.Label(MenuKit.Rect("Y", label.Transform, new Vector2(0.56f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero), "", 30, bold: true, Colour.Black, Text.Alignment.MiddleLeft);
        x.Wrap = y.Wrap = cross.Wrap = false;

        var stars = MenuKit.Rect("Stars", marks.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(66f, 20f));
        Graphic Star(string name, float at) => MenuKit.Icon(stars.Transform, name, GameShapes.ICON_STAR, new Vector2(at, 0.5f), Vector2.Zero, 19f, Colour.Black);
        var complete = Star("Complete", 0.18f);
        var moves = Star("MovesPar", 0.5f);
        var loops = Star("LoopsPar", 0.82f);

        var lockIcon = MenuKit.Icon(marks.Transform, "Lock", GameShapes.ICON_LOCK, new Vector2(1f, 1f), new Vector2(-17f, -17f), 20f, new Colour(0f, 0f, 0f, 0.55f));

        var animator = o.AddComponent<Animator>();
        animator.Controller = Templates.Tiles.TileTemplates.GroundController;
        animator.Enabled = false;
        var level = o.AddComponent<LevelButton>();
        level.m_button = button;
        level.m_image = image;
        level.m_xText = x;
        level.m_yText = y;
        level.m_cross = cross;
        level.m_levelCompleteImage = complete;
        level.m_movesPar = moves;
        level.m_sequencerLoopsPar = loops;
        level.m_lock = lockIcon;
        level.m_animator = animator;
        level.m_initiallyUnlocked = cell == new Vector2I(1, 1);
        level.Position = cell;
        level.Reset();
        return level;
    }
}
