/*
 * Builds the main menu's two pack rows as trees of interface objects, and keeps no state of its
 * own. Build makes one row per slot through Carousel, which insets a scroll view between two
 * arrows and puts the components that turn, select and fade on that view, joined by direct
 * references. Pack buttons are not made during Build: the selector is handed MakeButton as a
 * delegate and gets a finished button for each call, with its text still to be filled in.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Progress;
using Cratebeat.UI.Widgets;
using Cratebeat.Render;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>
/// The main menu's two carousels, level packs and themes: a row three packs wide between two arrows, the
/// focused pack in the middle, its neighbours faded at the sides.
/// </summary>
public static class PackCarousels
{
    /// <summary>
    /// The arrows' width, which also sets how far the scroll view is inset, so the two change
    /// together.
    /// </summary>
    private const float ARROW_SIZE = 44f;

    public static void Build(UIRect levelPacks, UIRect themes)
    {
        Carousel(levelPacks, themesRow: false);
        Carousel(themes, themesRow: true);
    }

    public static PackSelector Carousel(UIRect slot, bool themesRow)
    {
        // The view gives up 44 + 6 units on each side, 100 in all: a slot 520 wide leaves a view
        // 420 wide with a gap of 6 beside each arrow.
        var view = MenuKit.Rect("Carousel", slot.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-2f * (ARROW_SIZE + 6f), 0f));
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Vertical = false;
        // Unrestricted movement without inertia or selection following keeps the scroll view from
        // pulling the content to its ends or letting it glide on, so the resting place is left to
        // the components wired below.
        scroll.MovementType = ScrollView.Movement.Unrestricted;
        scroll.Inertia = false;
        scroll.FollowSelection = false;
        scroll.MaskEnabled = true;
        // Anchored and pivoted at the view's left middle, so a change of width extends the content
        // to the right. The height of 0 does no harm to pack buttons, whose anchors meet in one
        // point and whose size is fixed.
        var content = MenuKit.Rect("Content", view.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(100f, 0f));
        scroll.Content = content;
        var toggler = view.SceneObject.AddComponent<CarouselToggler>();
        var rotator = view.SceneObject.AddComponent<CarouselRotator>();
        // The carousels turn by themselves only when asked to; a pack the player did not pick would be confusing.
        rotator.animating = false;
        var selector = view.SceneObject.AddComponent<PackSelector>();
        selector.m_themes = themesRow;
        selector.m_scroll = scroll;
        selector.m_toggler = toggler;
        selector.m_rotator = rotator;
        // The lambda captures themesRow, so the selector asks for a button with just a parent and
        // a pack, and the row decides which kind it gets.
        selector.m_makeButton = (parent, pack) => MakeButton(parent, pack, themesRow);
        view.SceneObject.AddComponent<CarouselFade>().m_selector = selector;

        var scroller = view.SceneObject.AddComponent<CarouselButtonScroller>();
        scroller.m_carousel = rotator;
        // m_up takes the left arrow and m_down the right one, though the row runs sideways.
        scroller.m_up = Arrow(slot.Transform, left: true);
        scroller.m_down = Arrow(slot.Transform, left: false);
        return selector;
    }

    private static ButtonEx Arrow(Transform slot, bool left)
    {
        // Used as both anchors and as the pivot, so the arrow lies flush inside its edge of the
        // slot: the left one covers x 0 to 44, and the view starts at 50.
        var anchor = new Vector2(left ? 0f : 1f, 0.5f);
        var rect = MenuKit.Rect(left ? "Back" : "On", slot, anchor, anchor, anchor, Vector2.Zero, new Vector2(ARROW_SIZE, 60f));
        var b = MenuKit.IconButton(rect, left ? GameShapes.ICON_CHEVRON_LEFT : GameShapes.ICON_CHEVRON_RIGHT, 24f);
        // Turning is for the pointer; the keys turn the carousel with left and right on the pack itself.
        b.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.None };
        return b;
    }

    /// <summary>One pack: its name over what it needs or holds, and the accent bar of the chosen pack.</summary>
    public static PackButton MakeButton(Transform parent, Pack pack, bool theme)
    {
        var rect = UIRect.Create("Pack", parent);
        // The position is zero for every pack, so setting the buttons side by side is left to the
        // caller.
        rect.SetLayout(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(160f, 64f));
        var o = rect.SceneObject;
        var panel = MenuKit.Panel(o, MenuKit.Control, corner: 0.5f);
        // The toggle only holds the focus: the button beside it takes the pointer and the keys.
        var focus = o.AddComponent<Toggle>();
        focus.UseColourTint = false;
        focus.Nav = new Selectable.Navigation { Mode = Selectable.NavigationMode.None };
        // Both kinds are PackButtons, so the wiring below is shared up to the swatch, which is for
        // themes alone.
        PackButton b = theme ? o.AddComponent<ThemePackButton>() : o.AddComponent<LevelPackButton>();
        b.Colours = MenuKit.Tints;
        b.TargetGraphic = panel;
        b.m_panel = panel;
        b.m_toggle = o.GetComponent<Toggle>();
        b.m_group = o.AddComponent<CanvasGroup>();

        // The name takes the upper half of the button, 32 of its 64 units, and is 160 − 12 = 148
        // wide. It is moved down by 2 and the status line up by 4, which brings the two closer
        // together.
        var name = MenuKit.Rect("Name", rect.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0.5f), new Vector2(0f, -2f), new Vector2(-12f, 0f));
        b.m_nameText = MenuKit.Label(name, "", 19, bold: true, MenuKit.Text);
        b.m_nameText.Wrap = false;
        name.SceneObject.AddComponent<ShrinkToFit>();

        var line = MenuKit.Rect("Status", rect.Transform, new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(0f, 4f), new Vector2(-12f, 0f));
        // The three status labels fill the same line and lie on top of one another, so which of
        // them can be read depends on what the button later fills in or hides. The cost has its
        // own CanvasGroup, so it can be faded apart from the others.
        b.m_unlockedText = MenuKit.Label(MenuKit.Fill("Stars", line.Transform), "", 15, bold: false, MenuKit.Dim);
        b.m_comingSoonText = MenuKit.Label(MenuKit.Fill("ComingSoon", line.Transform), "", 15, bold: false, MenuKit.Dim);
        var cost = MenuKit.Fill("StarCost", line.Transform);
        b.m_starCostGroup = cost.SceneObject.AddComponent<CanvasGroup>();
        b.m_starCostText = MenuKit.Label(cost, "", 15, bold: true, MenuKit.Dim);
        foreach (var t in new[] { b.m_unlockedText, b.m_comingSoonText, b.m_starCostText })
        {
            t.Wrap = false;
            t.SceneObject.AddComponent<ShrinkToFit>();
        }

        if (b is ThemePackButton themeButton)
        {
            var swatch = MenuKit.Rect("Swatch", line.Transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(90f, 12f));
            var chips = new Image[6];
            for (int i = 0; i < chips.Length; i++)
            {
                // Each chip spans a sixth of the 90 units, 15, less 3 for the gap, which makes a
                // square of 12 by 12. The divisor 6 has to match the length of the array.
                var chip = MenuKit.Rect("Chip" + i, swatch.Transform, new Vector2(i / 6f, 0f), new Vector2((i + 1) / 6f, 1f), new Vector2(0.5f), Vector2.Zero, new Vector2(-3f, 0f));
                chips[i] = MenuKit.Panel(chip.SceneObject, Colour.White, corner: 0.15f);
                chips[i].RaycastTarget = false;
            }
            themeButton.m_swatch = chips;
            themeButton.m_swatchRoot = swatch.SceneObject;
            // The swatch takes the place of this label on the status line. The label is hidden,
            // not left out, so m_unlockedText is set for both kinds of button.
            b.m_unlockedText.SceneObject.SetActive(false);
        }

        // The pivot is the bar's centre, so 3 units up with a height of 5 puts it from 0.5 to 5.5
        // above the button's bottom edge.
        var mark = MenuKit.Rect("Chosen", rect.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0f, 3f), new Vector2(40f, 5f));
        MenuKit.Panel(mark.SceneObject, MenuKit.Accent, corner: 0.08f).RaycastTarget = false;
        b.m_selected = mark.SceneObject;
        return b;
    }
}
