/*
 * Tweens the alpha of the object's image, switching the object on before either fade and off once
 * a fade-out completes.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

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
        // Without this, an unfinished FadeOut could still hide the object during the new fade.
        Tween.Kill(m_image);
        Tween.Alpha(m_image, 0f, 1f, FADE_TIME);
    }

    public void FadeOut()
    {
        if (m_image == null) return;
        SceneObject.SetActive(true);
        Tween.Kill(m_image);
        var obj = SceneObject;
        // The object may be destroyed before the tween completes, hence the check.
        Tween.Alpha(m_image, 1f, 0f, FADE_TIME).OnComplete(() => { if (!obj.IsDestroyed) obj.SetActive(false); });
    }
}
