using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Engine.UI;

namespace Cratebeat.Music;

/// <summary>Sounds an interface control when it is pointed at, selected, clicked or submitted, while the game has focus.</summary>
public sealed class UIAudio : Component, IPointerHover, IPointerTap, ISelectionReceiver, ISubmitReceiver
{
    public AudioClip? m_pointerEnterClip;
    public AudioClip? m_selectClip;
    public AudioClip? m_pointerClickClip;
    public AudioClip? m_submitClip;
    private bool m_focus = true;

    public void OnPointerClick(PointerEvent e)
    {
        if (m_focus) Play(m_pointerClickClip);
    }

    public void OnPointerEnter(PointerEvent e)
    {
        // Pointing at the control that is already selected says nothing new.
        if (!m_focus || ReferenceEquals(e.EventSystem?.CurrentSelected, SceneObject)) return;
        Play(m_pointerEnterClip);
    }

    public void OnPointerExit(PointerEvent e) { }

    public void OnSelect(UIEvent e)
    {
        // A selection made by the pointer already sounded as its click or enter.
        if (m_focus && !e.FromPointer) Play(m_selectClip);
    }

    public void OnDeselect(UIEvent e) { }

    public void OnSubmit(UIEvent e)
    {
        if (m_focus) Play(m_submitClip);
    }

    protected internal override void OnApplicationFocus(bool focused) => m_focus = focused;

    private static void Play(AudioClip? clip) => SoundPlayer.Instance?.PlayUIAudio(clip);
}
