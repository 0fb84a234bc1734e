using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Board;

/// <summary>
/// The level's percussion: an attachment of a pivot that plays its row's drum while it stands on a beat target
/// (and the off-target tick elsewhere). A beat target is complete exactly while a beat block stands on it.
/// </summary>
public sealed class BeatLevelObject : PivotAttachmentLevelObject
{
    /// <summary>Counter-scaled so the sprite keeps its size while the block's own scale animates.</summary>
    public SceneObject? m_spriteContainer;
    /// <summary>A second sprite of the block, batched with it.</summary>
    public SpriteRenderer? m_line;
    public int m_lineBatchHandle = -1;

    public bool HasTarget => m_runtimeLevel?.GetObjectOfType(Position.x, Position.y, LevelObjectData.Type.BeatTarget) != null;

    public override Vector2I Position
    {
        get => base.Position;
        set
        {
            base.Position = value;
            var sprite = Sprite;
            if (sprite != null && !ReferenceEquals(sprite.Transform, Transform)) sprite.Transform.LocalScale = EndScale;
        }
    }

    /// <summary>Drawn at the on-target scale when it stands on a plain target.</summary>
    public override Vector3 EndScale
    {
        get
        {
            var lc = LevelController.Instance;
            if (lc != null && m_runtimeLevel?.GetObjectOfType(Position.x, Position.y, LevelObjectData.Type.Target) != null)
                return new Vector3(lc.OnTargetScale);
            return Vector3.One;
        }
    }

    public override void Spawn(LevelObjectData data, SceneObject root, int x, int y, RuntimeLevel runtimeLevel)
    {
        base.Spawn(data, root, x, y, runtimeLevel);
        if (m_line != null && m_batch != null) m_lineBatchHandle = m_batch.Add(m_line);
    }

    public override void Play(float delay)
    {
        var samples = Music.SampleSet.Instance;
        if (samples == null) return;
        if (samples.BeatBlockSound(Math.Clamp(Position.y, 0, LevelData.Y_SIZE - 1), HasTarget, Editor.LevelEditorMenuScreen.IsActive, out var note))
            BoardSound.Play(note, delay, Position.x);
    }

    public override void PingFx()
    {
        var colours = ColourSet.Current;
        PlayPing(HasTarget ? RowColour : colours.m_beatTargetSuccessColour, force: true);
        PlayTargetPing();
    }

    public override void Refresh()
    {
        base.Refresh();
        if (m_lineBatchHandle >= 0) m_batch?.RefreshPosition(m_lineBatchHandle);
    }

    public override void StartIntroOutroAnim(string anim)
    {
        base.StartIntroOutroAnim(anim);
        if (anim == INTRO_STATE)
        {
            Transform.LocalScale = Vector3.Zero;
            if (Sprite != null) Sprite.Transform.LocalScale = Vector3.Zero;
        }
        if (m_lineBatchHandle >= 0) m_batch?.SetVisible(m_lineBatchHandle, false);
    }

    protected internal override void Tick()
    {
        if (IsPlayingIntroOutroAnim && m_spriteContainer != null) UpdateScale();
    }

    private void UpdateScale()
    {
        var sprite = Sprite;
        if (sprite == null || m_spriteContainer == null) return;
        var s = sprite.Transform.LocalScale;
        Transform.LocalScale = s;
        m_spriteContainer.Transform.LocalScale = s.X < 0.0001f ? Vector3.Zero : new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
        Refresh();
    }

    public override void StopIntroOutroAnim(bool intro)
    {
        base.StopIntroOutroAnim(intro);
        UpdateScale();
        if (m_lineBatchHandle >= 0) m_batch?.SetVisible(m_lineBatchHandle, true);
    }

    public override void OnPingFinished()
    {
        base.OnPingFinished();
        Transform.LocalScale = Vector3.One;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_spriteContainer = map.RemapOrNull(m_spriteContainer);
        m_line = map.RemapOrNull(m_line);
        m_lineBatchHandle = -1;
    }
}
