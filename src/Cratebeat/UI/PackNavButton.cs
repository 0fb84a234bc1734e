using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;
using Cratebeat.UI.Widgets;

namespace Cratebeat.UI;

/// <summary>
/// One of the levels screen's two pack arrows. It slides in from its own side of the screen and back out, and
/// keys leave it only towards the grid and the back button (never off the edge of the screen).
/// </summary>
public sealed class PackNavButton : ButtonEx
{
    public bool m_left;
    public float m_animTime = 0.8f;
    private LevelsMenuScreen? m_levelsMenuScreen;

    public LevelsMenuScreen? Screen => m_levelsMenuScreen;
    private MenuScreen? m_parentMenuScreen;

    public void Init(LevelsMenuScreen levelsMenuScreen)
    {
        m_levelsMenuScreen = levelsMenuScreen;
        m_parentMenuScreen = GetComponentInParent<MenuScreen>(includeInactive: true);
    }

    private float OffscreenX()
    {
        var rect = GetComponent<UIRect>();
        var canvas = m_parentMenuScreen?.ParentCanvas ?? GetComponentInParent<Canvas>(includeInactive: true);
        if (rect == null) return 0f;
        return MenuManager.OffscreenX(rect, canvas, rightSide: !m_left);
    }

    public void Show()
    {
        SceneObject.SetActive(true);
        var rect = GetComponent<UIRect>();
        if (rect == null) return;
        float from = OffscreenX();
        Tween.Kill(rect);
        rect.AnchoredPosition = new Vector2(from, rect.AnchoredPosition.Y);
        var ease = MenuManager.Instance?.MenuItemIntroEasing ?? EaseType.BackOut;
        Tween.Float(from, 0f, m_animTime, x => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y), rect).SetEase(ease);
    }

    public void Hide()
    {
        var rect = GetComponent<UIRect>();
        if (rect == null) { SceneObject.SetActive(false); return; }
        float to = OffscreenX();
        Tween.Kill(rect);
        var ease = MenuManager.Instance?.MenuItemOutroEasing ?? EaseType.BackOut;
        var obj = SceneObject;
        Tween.Float(rect.AnchoredPosition.X, to, m_animTime, x => rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y), rect)
            .SetEase(ease).OnComplete(() => { if (!obj.IsDestroyed) obj.SetActive(false); });
    }

    // Each arrow is the edge of the screen on its own side.
    public override Selectable? FindSelectableOnLeft() => m_left ? null : base.FindSelectableOnLeft();

    public override Selectable? FindSelectableOnRight() => m_left ? base.FindSelectableOnRight() : null;
}
