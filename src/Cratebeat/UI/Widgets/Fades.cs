using Cratebeat.Engine;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>Marks a canvas group the level controller fades with the board's intro and outro.</summary>
public sealed class UIFader : Component
{
    public CanvasGroup? CanvasGroup => GetComponent<CanvasGroup>();
}

/// <summary>Fades its canvas group in from nothing over <see cref="m_fadeTime"/> seconds once it exists.</summary>
public sealed class FadeIn : Component
{
    public float m_fadeTime = 1f;
    private float m_timer;
    private CanvasGroup? m_group;

    protected internal override void OnCreated()
    {
        m_group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        m_group.Alpha = 0f;
    }

    protected internal override void Tick()
    {
        if (m_group == null) return;
        m_timer += Runtime.Clock.DeltaTime;
        m_group.Alpha = m_fadeTime <= 0f ? 1f : Math.Clamp(m_timer / m_fadeTime, 0f, 1f);
        if (m_group.Alpha >= 1f) Enabled = false;
    }
}

/// <summary>An image that fades in and out on request; hidden when created.</summary>
public sealed class ImageFader : Component
{
    public const float FADE_TIME = 0.3f;
    private Image? m_image;

    protected internal override void OnCreated()
    {
        m_image = GetComponent<Image>();
        SceneObject.SetActive(false);
    }

    public void FadeIn()
    {
        if (m_image == null) return;
        SceneObject.SetActive(true);
        Tween.Kill(m_image);
        Tween.Alpha(m_image, 0f, 1f, FADE_TIME);
    }

    public void FadeOut()
    {
        if (m_image == null) return;
        SceneObject.SetActive(true);
        Tween.Kill(m_image);
        var obj = SceneObject;
        Tween.Alpha(m_image, 1f, 0f, FADE_TIME).OnComplete(() => { if (!obj.IsDestroyed) obj.SetActive(false); });
    }
}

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
