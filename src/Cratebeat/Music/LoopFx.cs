using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.Graphics;
using Cratebeat.Render;

namespace Cratebeat.Music;

/// <summary>
/// Marks each sweep completed under the level's loop par: a flash of its overlay sprites (its animator's
/// "LoopEnd") and a burst of particles. Sits under the level controller; the sequencer switches it on and off and
/// triggers it. Its particles take the effects level as alpha and the overlay shows only above the lowest level;
/// the level is read when the effect is switched on.
/// </summary>
public sealed class LoopFx : Component, ILoopFx
{
    public const string LOOP_END_TRIGGER = "LoopEnd";

    public ParticleSystem? m_fx;
    /// <summary>Particles each trigger bursts out (our systems burst on request rather than on play).</summary>
    public int m_burstCount = 24;

    private Animator? m_animator;
    private List<SpriteRenderer> m_renderers = new();

    public bool IsAlive => m_fx != null && m_fx.IsAlive;

    /// <summary>Whether its scene object is active; switching it refreshes its colours from the effects level.</summary>
    public bool IsEnabled
    {
        get => SceneObject.ActiveSelf;
        set
        {
            SceneObject.SetActive(value);
            RefreshColours();
        }
    }

    bool ILoopFx.Enabled { get => IsEnabled; set => IsEnabled = value; }

    public IReadOnlyList<SpriteRenderer> Renderers => m_renderers;

    protected internal override void OnCloned(CloneMap map)
    {
        m_fx = map.RemapOrNull(m_fx);
        m_renderers = new List<SpriteRenderer>();
    }

    protected internal override void OnCreated() => Boot.AddSystemInitialisedCallback(OnSystemInitialised);

    protected internal override void OnDestroyed() => Boot.RemoveSystemInitialisedCallback(OnSystemInitialised);

    private void OnSystemInitialised()
    {
        if (IsDestroyed) return;
        m_animator = GetComponent<Animator>();
        m_renderers.Clear();
        SceneObject.GetComponentsInChildren(m_renderers, includeInactive: true);
        RefreshColours();
    }

    /// <summary>Particles in the loop colour at the effects level's alpha; overlays hidden at the lowest level, at rest transparent.</summary>
    public void RefreshColours()
    {
        var save = SaveController.Instance;
        float percent = save?.CurrentFxLevelPercent ?? 1f;
        bool overlays = (save?.CurrentFxLevel ?? SaveController.FxLevelMax) > SaveController.FxLevelMin;
        var colour = ColourSet.Current.LoopFxColour;
        if (m_fx != null) m_fx.StartColour = colour.WithAlpha(colour.A * percent);
        for (int i = 0; i < m_renderers.Count; i++)
        {
            var r = m_renderers[i];
            r.SceneObject.SetActive(overlays);
            r.Colour = colour.WithAlpha(0f);
        }
    }

    public void Trigger()
    {
        m_animator?.SetTrigger(LOOP_END_TRIGGER);
        if (m_fx == null) return;
        m_fx.Play();
        if (m_fx.StartColour.A > 0f) m_fx.Emit(m_burstCount);
    }

    public void Stop() => m_fx?.Stop();
}
