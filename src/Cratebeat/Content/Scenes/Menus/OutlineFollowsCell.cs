using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Cratebeat.Progress;

namespace Cratebeat.Content.Scenes.Menus;

/// <summary>Keeps the outline the size of the button it is on (the grid sizes its buttons to the screen).</summary>
public sealed class OutlineFollowsCell : Component
{
    public float m_grow = 14f;

    protected internal override void LateTick()
    {
        var outline = GetComponent<SelectedLevel>();
        var rect = GetComponent<UIRect>();
        var on = outline?.Current?.GetComponent<UIRect>();
        if (rect == null || on == null) return;
        var size = on.Size + new Vector2(m_grow);
        if (rect.SizeDelta != size) rect.SizeDelta = size;
    }
}
