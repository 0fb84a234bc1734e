using System.Numerics;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Board;

/// <summary>
/// A fixed block with up to four attachments (arms and beat blocks) on the cells beside it. Pushing an attachment
/// across the line from the pivot turns the whole pivot a quarter turn, carrying every attachment along, unless
/// an attachment would sweep through or land on a closed cell.
/// </summary>
public sealed class PivotLevelObject : LevelObject
{
    /// <summary>The axis turns are made about: it points at the viewer, so +90° is clockwise on screen.</summary>
    public static readonly Vector3 VIEW_AXIS = new(0f, 0f, -1f);

    private PivotLevelObjectData? m_pivotData;
    private PivotAttachmentLevelObject?[] m_attachments = Array.Empty<PivotAttachmentLevelObject?>();

    public IReadOnlyList<PivotAttachmentLevelObject?> Attachments => m_attachments;
    public override bool IsCollision => true;

    /// <summary>The pivot's turn: a multiple of a quarter turn about the view axis.</summary>
    public Quaternion Rotation => Transform.Rotation;

    public static Quaternion TurnAboutViewAxis(float degrees) => Quaternion.CreateFromAxisAngle(VIEW_AXIS, degrees * (MathF.PI / 180f));

    public override void Spawn(LevelObjectData data, SceneObject root, int x, int y, RuntimeLevel runtimeLevel)
    {
        m_pivotData = data as PivotLevelObjectData;
        base.Spawn(data, root, x, y, runtimeLevel);
        ColourSprites(SceneObject);
    }

    public override void OnPostSpawn() => SetupAttachments();

    private void SetupAttachments()
    {
        var data = m_pivotData;
        var grid = m_runtimeLevel;
        if (data == null || grid == null) return;
        m_attachments = new PivotAttachmentLevelObject?[data.BeatIds.Count + data.ArmIds.Count];
        int slot = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var ids = pass == 0 ? data.BeatIds : data.ArmIds;
            for (int i = 0; i < ids.Count; i++, slot++)
            {
                if (grid.FindObjectById(ids[i]) is not PivotAttachmentLevelObject attachment)
                {
                    Logger.Error("Couldn't find percussion item");
                    continue;
                }
                m_attachments[slot] = attachment;
                attachment.Transform.SetParent(Transform, keepWorldPosition: true);
                attachment.SetParentPivot(this);
            }
        }
        UpdateAttachments(Rotation, true);
    }

    /// <summary>Pivots and attachments start in the colour set's crate colour, every sprite of them.</summary>
    internal static void ColourSprites(SceneObject obj)
    {
        // Called at spawn, before attachments are hung under their pivot, so these are the object's own sprites.
        var colour = ColourSet.Current.m_crateDefaultColour;
        var sprites = obj.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        for (int i = 0; i < sprites.Count; i++) sprites[i].Colour = colour;
    }

    /// <summary>
    /// The pivot's rotation after the quarter turn that pushing <paramref name="attachment"/> by
    /// <paramref name="delta"/> makes, with its angle (+90 clockwise) and sense.
    /// </summary>
    public Quaternion GetDestRotation(PivotAttachmentLevelObject attachment, Vector2I delta, ref float angle, ref bool clockwise)
    {
        var p = Position;
        var a = attachment.Position;
        angle = -90f;
        clockwise = false;
        if ((delta.x == 1 && a.y == p.y - 1) || (delta.y == 1 && a.x == p.x + 1)
            || (delta.x == -1 && a.y == p.y + 1) || (delta.y == -1 && a.x == p.x - 1))
        {
            angle = 90f;
            clockwise = true;
        }
        return Rotation * TurnAboutViewAxis(angle);
    }

    /// <summary>
    /// Whether the turn is free: no attachment lands on a closed cell or an attachment of another pivot, and none
    /// sweeps through a closed diagonal. Players never block; one in a landing cell is carried on.
    /// <paramref name="canPushCollision"/>, when given, decides whether a closed cell really blocks.
    /// </summary>
    public bool CanPushPivot(float angle, Quaternion destRotation, Vector2I playerDestPosition, ref bool pushPlayer,
        Func<Vector2I, bool>? canPushCollision = null)
    {
        var grid = m_runtimeLevel;
        if (grid == null) return false;
        var half = Rotation * TurnAboutViewAxis(angle * 0.5f);
        var origin = Transform.Position;
        pushPlayer = false;
        for (int i = 0; i < m_attachments.Length; i++)
        {
            var a = m_attachments[i];
            if (a == null) continue;
            var local = a.Transform.LocalPosition;
            var f = Vector2I.FromWorld(origin + Vector3.Transform(local, destRotation));
            var h = Vector2I.FromWorld(origin + Vector3.Transform(local, half));

            var there = grid.GetObjectOfType<PivotAttachmentLevelObject>(f.x, f.y);
            bool own = there != null && ReferenceEquals(there.ParentPivot, this);
            // Another pivot's attachment on the landing cell stops the turn; asked whether it could move away (the
            // stuck test), that pivot's own turn decides, through the given test.
            if (!own && grid.HasCollision(f, LevelObjectData.Type.None, checkForExtended: true, ignorePlayerCollision: true, ignoreObject: null)
                && (canPushCollision == null || canPushCollision(f)))
                return false;
            if (grid.HasCollision(h, LevelObjectData.Type.None, checkForExtended: true, ignorePlayerCollision: true, ignoreObject: null)
                && (canPushCollision == null || canPushCollision(h)))
                return false;
            if (f == playerDestPosition) pushPlayer = true;
        }
        return true;
    }

    /// <summary>Whether turning to <paramref name="destRotation"/> would bring one of the attachments onto <paramref name="cell"/>.</summary>
    public bool TurnLandsOn(Quaternion destRotation, Vector2I cell)
    {
        var origin = Transform.Position;
        for (int i = 0; i < m_attachments.Length; i++)
        {
            var a = m_attachments[i];
            if (a != null && Vector2I.FromWorld(origin + Vector3.Transform(a.Transform.LocalPosition, destRotation)) == cell) return true;
        }
        return false;
    }

    /// <summary>Whether turning to <paramref name="destRotation"/> while <paramref name="other"/> turns to <paramref name="otherDestRotation"/> would bring two attachments onto one cell.</summary>
    public bool TurnMeets(Quaternion destRotation, PivotLevelObject other, Quaternion otherDestRotation)
    {
        var origin = Transform.Position;
        for (int i = 0; i < m_attachments.Length; i++)
        {
            var a = m_attachments[i];
            if (a != null && other.TurnLandsOn(otherDestRotation, Vector2I.FromWorld(origin + Vector3.Transform(a.Transform.LocalPosition, destRotation)))) return true;
        }
        return false;
    }

    /// <summary>Turns the pivot (and so its attachments in the world); with refresh the batched sprites follow.</summary>
    public void SetRotation(Quaternion rotation, bool refresh)
    {
        Transform.Rotation = rotation;
        if (!refresh) return;
        for (int i = 0; i < m_attachments.Length; i++) m_attachments[i]?.Refresh();
        RefreshOwnBatch();
    }

    /// <summary>Commits a rotation: every attachment takes the cell it now stands over.</summary>
    public void UpdateAttachments(Quaternion rotation, bool refresh)
    {
        SetRotation(rotation, false);
        var grid = m_runtimeLevel;
        if (grid == null) return;
        for (int i = 0; i < m_attachments.Length; i++)
        {
            var a = m_attachments[i];
            if (a == null) continue;
            var cell = Vector2I.FromWorld(a.Transform.Position);
            grid.SetObjectPosition(a, cell.x, cell.y, false);
            if (refresh) a.Refresh();
        }
        if (!refresh) return;
        RefreshOwnBatch();
        var p = Position;
        for (int y = Math.Max(0, p.y - 1); y <= Math.Min(LevelData.Y_SIZE - 1, p.y + 1); y++)
            for (int x = Math.Max(0, p.x - 1); x <= Math.Min(LevelData.X_SIZE - 1, p.x + 1); x++)
                if (grid.GetObjectOfType(x, y, LevelObjectData.Type.BeatTarget) is BeatTargetLevelObject target) target.UpdateColour();
    }

    private void RefreshOwnBatch()
    {
        if (IsBatched) m_batch!.RefreshPosition(m_batchHandle);
    }

    public override void StartIntroOutroAnim(string anim)
    {
        // Each attachment animates on its own for the reveal, so it leaves the pivot for that time.
        var parent = Transform.Parent;
        for (int i = 0; i < m_attachments.Length; i++) m_attachments[i]?.Transform.SetParent(parent, keepWorldPosition: true);
        base.StartIntroOutroAnim(anim);
    }

    public override void StopIntroOutroAnim(bool intro)
    {
        base.StopIntroOutroAnim(intro);
        for (int i = 0; i < m_attachments.Length; i++) m_attachments[i]?.Transform.SetParent(Transform, keepWorldPosition: true);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        m_attachments = Array.Empty<PivotAttachmentLevelObject?>();
        m_pivotData = null;
    }
}
