using Cratebeat.Engine;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>A flash: the image is invisible until <see cref="Flash"/> brings it up and lets it fade away again.</summary>
public sealed class FlashImage : Component
{
    public const float FlashTime = 0.3f;
    private Image? m_image;

    protected internal override void OnCreated()
    {
        m_image = GetComponent<Image>();
        Hide();
    }

    protected internal override void OnEnabled() => Hide();

    private void Hide()
    {
        if (m_image != null) m_image.Colour = m_image.Colour.WithAlpha(0f);
    }

    /// <summary>Up to full over <see cref="FlashTime"/>, then back to nothing over as long; 0.6 s in all.</summary>
    public void Flash()
    {
        var image = m_image;
        if (image == null) return;
        Tween.Kill(image);
        Tween.Alpha(image, 1f, FlashTime).SetEase(EaseType.ExpoOut)
            .OnComplete(() => Tween.Alpha(image, 0f, FlashTime).SetEase(EaseType.ExpoOut));
    }
}
