using Cratebeat.Engine;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;

namespace Cratebeat.Render;

/// <summary>An image in one named colour, eased with the tweening library's default curve.</summary>
public sealed class ImageColourResponder : ColourResponder
{
    public ColourSet.ColourType m_colourType = ColourSet.ColourType.None;
    private Image? m_image;
    private TweenHandle m_blend;

    protected override void FindElement() => m_image ??= GetComponent<Image>();

    public override void OnAnimateColours(float duration)
    {
        if (m_colourType == ColourSet.ColourType.None) return;
        FindElement();
        if (m_image == null) return;
        var target = ColourSet.Current.GetColour(m_colourType);
        // A blend still running towards the previous theme would go on writing it, and outlast a shorter newer
        // one: the newest theme must be the one shown at the end. Only this responder's own blend is stopped.
        m_blend.Kill();
        if (duration != 0f && m_image.SceneObject.ActiveInHierarchy) m_blend = Tween.Colour(m_image, target, duration);
        else m_image.Colour = target;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_image = null;
        m_blend = default;
    }
}
