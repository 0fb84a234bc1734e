using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Tweening;
using Cratebeat.Engine.UI;

namespace Cratebeat.Render;

/// <summary>
/// Base of the components that keep one element in the current theme's colours. Idle responders cost nothing:
/// the per-frame tick is off except while a blend runs. Each acts only on AnimateColours, which carries the
/// blend time in seconds (0 for at once); once start-up is over it applies the current colours straight away.
/// </summary>
public abstract class ColourResponder : Component
{
    private bool m_registered;
    private Action? m_initCallback;

    protected internal override void OnCreated()
    {
        Enabled = false;
        m_initCallback = OnSystemInitialised;
        Boot.AddSystemInitialisedCallback(m_initCallback);
    }

    private void OnSystemInitialised()
    {
        if (IsDestroyed) return;
        var bus = EventManager.Instance;
        if (bus != null && !m_registered)
        {
            bus.RegisterEventCallback(EventManager.Event.AnimateColours, OnAnimateColoursEvent);
            m_registered = true;
        }
        FindElement();
        OnAnimateColours(0f);
    }

    protected internal override void OnDestroyed()
    {
        if (m_initCallback != null) Boot.RemoveSystemInitialisedCallback(m_initCallback);
        var bus = EventManager.Instance;
        if (m_registered && bus != null) bus.DeregisterEventCallback(EventManager.Event.AnimateColours, OnAnimateColoursEvent);
        m_registered = false;
    }

    private void OnAnimateColoursEvent(object? userdata)
    {
        // Every broadcaster sends the blend time; anything else is taken as "at once" rather than lost.
        float duration = userdata is float f ? f : 0f;
        OnAnimateColours(duration);
    }

    /// <summary>Looks up the element on its own scene object.</summary>
    protected abstract void FindElement();

    /// <summary>Starts a blend to the current set's colours over <paramref name="duration"/> seconds.</summary>
    public abstract void OnAnimateColours(float duration);

    /// <summary>Copies made from a template register themselves afresh.</summary>
    protected internal override void OnCloned(CloneMap map)
    {
        m_registered = false;
        m_initCallback = null;
    }
}

/// <summary>
/// A responder that blends linearly from the colours shown when the change came to the new set's, on its own
/// tick. A new change restarts from whatever is shown at that moment, so blends never jump.
/// </summary>
public abstract class BlendColourResponder : ColourResponder
{
    public float m_timer;
    public float m_duration;

    /// <summary>False where an inactive element should take its colours at once instead of blending later.</summary>
    protected virtual bool BlendsWhileInactive => true;

    protected abstract void CaptureStart();
    protected abstract void CaptureEnd(ColourSet set);
    protected abstract void Apply(float t);

    public override void OnAnimateColours(float duration)
    {
        FindElement();
        CaptureStart();
        CaptureEnd(ColourSet.Current);
        m_timer = 0f;
        m_duration = duration;
        bool tick = duration > 0f && (BlendsWhileInactive || SceneObject.ActiveInHierarchy);
        Enabled = tick;
        if (!tick) Apply(1f);
    }

    protected internal override void Tick()
    {
        m_timer += Runtime.Clock.DeltaTime;
        if (m_timer > m_duration)
        {
            Enabled = false;
            m_timer = m_duration;
        }
        Apply(m_duration > 0f ? m_timer / m_duration : 1f);
    }
}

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

/// <summary>A mesh renderer's own material in one named colour.</summary>
public sealed class MeshRendererColourResponder : BlendColourResponder
{
    public ColourSet.ColourType m_colourType = ColourSet.ColourType.None;
    private MeshRenderer? m_meshRenderer;
    private Material? m_material;
    private Colour m_start, m_end;

    protected override bool BlendsWhileInactive => false;

    protected override void FindElement()
    {
        if (m_material != null) return;
        m_meshRenderer ??= GetComponent<MeshRenderer>();
        if (m_meshRenderer == null) return;
        // Its own copy, so recolouring one element never recolours others sharing the material.
        m_material = (m_meshRenderer.Material ?? Material.Default).Clone();
        m_meshRenderer.Material = m_material;
    }

    protected override void CaptureStart() => m_start = m_material?.Colour ?? Colour.White;
    protected override void CaptureEnd(ColourSet set) => m_end = set.GetColour(m_colourType);
    protected override void Apply(float t) { if (m_material != null) m_material.Colour = ColourBlocks.Blend(m_start, m_end, t); }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_meshRenderer = null;
        m_material = null;
    }
}

/// <summary>A camera's background in the theme's background colour.</summary>
public sealed class CameraColourResponder : BlendColourResponder
{
    private Camera? m_camera;
    private Colour m_start, m_end;

    protected override void FindElement() => m_camera ??= GetComponent<Camera>();
    protected override void CaptureStart() => m_start = m_camera?.BackgroundColour ?? Colour.Black;
    protected override void CaptureEnd(ColourSet set) => m_end = set.BackgroundColour;
    protected override void Apply(float t) { if (m_camera != null) m_camera.BackgroundColour = ColourBlocks.Blend(m_start, m_end, t); }

    protected internal override void OnCloned(CloneMap map) { base.OnCloned(map); m_camera = null; }
}

/// <summary>A text label (interface or world) in the text, inverse-text or stars colour.</summary>
public sealed class TextColourResponder : BlendColourResponder
{
    public bool m_stars;
    public bool m_inverse;
    private IColoured? m_text;
    private Colour m_start, m_end;

    protected override void FindElement() => m_text ??= (IColoured?)GetComponent<Text>() ?? GetComponent<TextRenderer>();
    protected override void CaptureStart() => m_start = m_text?.Colour ?? Colour.White;
    protected override void CaptureEnd(ColourSet set) => m_end = m_stars ? set.StarsColour : m_inverse ? set.InverseTextColour : set.TextColour;
    protected override void Apply(float t) { if (m_text != null) m_text.Colour = ColourBlocks.Blend(m_start, m_end, t); }

    protected internal override void OnCloned(CloneMap map) { base.OnCloned(map); m_text = null; }
}

/// <summary>The four state colours of a button; its multiplier and fade time stay its own.</summary>
public sealed class ButtonColourResponder : BlendColourResponder
{
    private Selectable? m_button;
    private Selectable.ColourBlock m_start, m_end;

    protected override void FindElement() => m_button ??= GetComponent<Button>() ?? GetComponent<Selectable>();
    protected override void CaptureStart() => m_start = m_button?.Colours ?? Selectable.ColourBlock.Default;
    protected override void CaptureEnd(ColourSet set) => m_end = ColourBlocks.FromSet(m_start, set);
    protected override void Apply(float t) { if (m_button != null) m_button.Colours = ColourBlocks.Lerp(m_start, m_end, t); }

    protected internal override void OnCloned(CloneMap map) { base.OnCloned(map); m_button = null; }
}

/// <summary>A toggle's state colours as for buttons, and its check mark in the toggle-on colour.</summary>
public sealed class ToggleColourResponder : BlendColourResponder
{
    private Toggle? m_toggle;
    private Selectable.ColourBlock m_start, m_end;
    private Colour m_onStart, m_onEnd;

    protected override void FindElement() => m_toggle ??= GetComponent<Toggle>();

    protected override void CaptureStart()
    {
        m_start = m_toggle?.Colours ?? Selectable.ColourBlock.Default;
        m_onStart = m_toggle?.CheckGraphic?.Colour ?? Colour.White;
    }

    protected override void CaptureEnd(ColourSet set)
    {
        m_end = ColourBlocks.FromSet(m_start, set);
        m_onEnd = set.ToggleOnColour;
    }

    protected override void Apply(float t)
    {
        if (m_toggle == null) return;
        m_toggle.Colours = ColourBlocks.Lerp(m_start, m_end, t);
        if (m_toggle.CheckGraphic != null) m_toggle.CheckGraphic.Colour = ColourBlocks.Blend(m_onStart, m_onEnd, t);
    }

    protected internal override void OnCloned(CloneMap map) { base.OnCloned(map); m_toggle = null; }
}

internal static class ColourBlocks
{
    /// <summary>Linear blend that lands exactly on <paramref name="b"/> at the end, so a finished blend shows the set's own colour.</summary>
    public static Colour Blend(Colour a, Colour b, float t) => t >= 1f ? b : Colour.Lerp(a, b, t);

    /// <summary>The set's four button colours; everything else (multiplier, fade time, selected) kept from <paramref name="keep"/>.</summary>
    public static Selectable.ColourBlock FromSet(Selectable.ColourBlock keep, ColourSet set)
    {
        var b = keep;
        b.Normal = set.ButtonNormalColour;
        b.Highlighted = set.ButtonHighlightedColour;
        b.Pressed = set.ButtonPressedColour;
        b.Disabled = set.ButtonDisabledColour;
        return b;
    }

    public static Selectable.ColourBlock Lerp(Selectable.ColourBlock a, Selectable.ColourBlock b, float t)
    {
        var r = a;
        r.Normal = Blend(a.Normal, b.Normal, t);
        r.Highlighted = Blend(a.Highlighted, b.Highlighted, t);
        r.Pressed = Blend(a.Pressed, b.Pressed, t);
        r.Disabled = Blend(a.Disabled, b.Disabled, t);
        return r;
    }
}
