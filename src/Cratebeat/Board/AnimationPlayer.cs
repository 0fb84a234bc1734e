using Cratebeat.Engine;
using Cratebeat.Engine.Animation;

namespace Cratebeat.Board;

/// <summary>Plays a named clip on the clip player beside it; for interface buttons and animation events.</summary>
public sealed class AnimationPlayer : Component
{
    public ClipPlayer? m_animation;

    protected internal override void OnCreated() => m_animation ??= GetComponent<ClipPlayer>();

    protected internal override void OnCloned(CloneMap map) => m_animation = map.RemapOrNull(m_animation);

    /// <summary>Plays <paramref name="animation"/> from its start; a missing player or clip is reported by the player and plays nothing.</summary>
    public void Play(string animation) => m_animation?.Play(animation);
}
