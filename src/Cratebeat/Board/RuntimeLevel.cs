using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Board;

/// <summary>
/// The live board: for each of the 256 cells its ground tile, if any, and the board objects standing on it in
/// the order they arrived. Spawns a level into scene objects, answers the occupancy and blocking questions
/// movement rests on, and moves objects between cells. Owned by whoever shows a board (level, editor).
/// </summary>
public sealed class RuntimeLevel
{
    public const int INITIAL_LOCATION_CAPACITY = 4;
    public const string GROUND_NAME = "Ground";

    public delegate void LevelObjectCreated(LevelObject levelObject);
    public delegate void GroundObjectCreated(Vector2I cell, SpriteRenderer? sprite, bool allEnabled);

    private readonly SceneObject?[] m_ground = new SceneObject?[LevelData.CELL_COUNT];
    private readonly List<LevelObject>[] m_objects = new List<LevelObject>[LevelData.CELL_COUNT];
    private readonly SceneObject m_levelObjects;
    private readonly SceneObject m_groundObjects;
    private LevelData? m_levelData;

    /// <summary>Called for each board object as soon as it has spawned.</summary>
    public event LevelObjectCreated? LevelObjectCreatedHandler;
    /// <summary>Called for each ground tile as soon as it has been made.</summary>
    public event GroundObjectCreated? GroundObjectCreatedHandler;

    public RuntimeLevel(SceneObject levelObjects, SceneObject groundObjects)
    {
        m_levelObjects = levelObjects;
        m_groundObjects = groundObjects;
        for (int i = 0; i < m_objects.Length; i++) m_objects[i] = new List<LevelObject>(INITIAL_LOCATION_CAPACITY);
    }

    public LevelData? LevelData { get => m_levelData; set => m_levelData = value; }
    public SceneObject LevelObjectsParent => m_levelObjects;
    public SceneObject GroundObjectsParent => m_groundObjects;

    private static bool OnBoard(int x, int y) => (uint)x < LevelData.X_SIZE && (uint)y < LevelData.Y_SIZE;

    // --- Spawning ------------------------------------------------------------------------------

    /// <summary>
    /// Makes the level's board objects and ground. Hidden (<paramref name="disabled"/>) makes the objects inactive
    /// and no ground at all. Links between objects are made in OnPostSpawn, once every object exists.
    /// </summary>
    public void Spawn(bool disabled)
    {
        var level = m_levelData;
        if (level?.LevelObjects == null) return;
        var cells = level.LevelObjects;
        for (int y = 0; y < LevelData.Y_SIZE; y++)
        for (int x = 0; x < LevelData.X_SIZE; x++)
        {
            int index = y * LevelData.X_SIZE + x;
            if (index >= cells.Length) continue;
            var records = cells[index];
            if (records == null || records.Count == 0) continue;
            bool ground = false, allEnabled = true;
            foreach (var record in records)
            {
                if (record == null) continue;
                var template = LevelObjectDataHelper.GetTemplate(record.ObjectType);
                if (template == null) continue;
                if (!record.Enabled) allEnabled = false;
                // Every object stands on ground, whether or not the cell lists a Ground record.
                ground = true;
                if (record.ObjectType == LevelObjectData.Type.Ground) continue;
                SpawnObject(record, template, x, y, disabled);
            }
            if (ground && !disabled)
            {
                var sprite = MakeGround(x, y);
                // Without a ground template no tile was made, and there is nothing to announce.
                if (m_ground[index] != null) GroundObjectCreatedHandler?.Invoke(new Vector2I(x, y), sprite, allEnabled);
            }
        }
        for (int i = 0; i < m_objects.Length; i++)
        {
            var list = m_objects[i];
            // Index loop: post-spawn links never move objects, but a list must not be walked by an enumerator that breaks on change.
            for (int j = 0; j < list.Count; j++) list[j].OnPostSpawn();
        }
    }

    private void SpawnObject(LevelObjectData record, Template template, int x, int y, bool disabled)
    {
        var parent = m_levelObjects.Transform;
        var obj = template.Instantiate(new Vector2I(x, y).ToWorld(parent.Position.Z), parent);
        obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        obj.Name = record.ObjectType.ToString();
        var levelObject = obj.GetComponentInChildren<LevelObject>(includeInactive: true);
        if (levelObject == null)
        {
            Log.Error("Level object of type {0} has no LevelObject component on its template; the object will not work", record.ObjectType);
            return;
        }
        levelObject.Spawn(record, obj, x, y, this);
        LevelObjectCreatedHandler?.Invoke(levelObject);
        if (disabled) obj.SetActive(false);
    }

    /// <summary>Makes the ground tile of a cell, coloured as ground, and returns its sprite. Callers make one only where none exists.</summary>
    public SpriteRenderer? MakeGround(int x, int y)
    {
        var template = LevelObjectDataHelper.GetTemplate(LevelObjectData.Type.Ground);
        if (template == null) return null;
        var parent = m_groundObjects.Transform;
        var tile = template.Instantiate(new Vector2I(x, y).ToWorld(parent.Position.Z), parent);
        tile.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        tile.Name = GROUND_NAME;
        var sprite = tile.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (sprite != null) sprite.Colour = ColourSet.Current.GroundColour;
        m_ground[y * LevelData.X_SIZE + x] = tile;
        return sprite;
    }

    /// <summary>
    /// Destroys every ground tile and board object (at the end of the frame) and empties the cells; with
    /// <paramref name="destroyLevelData"/> the level is forgotten too, else it can be spawned again.
    /// </summary>
    public void Clear(bool destroyLevelData)
    {
        for (int i = 0; i < m_ground.Length; i++)
        {
            if (m_ground[i] != null) SceneObject.Destroy(m_ground[i]);
            m_ground[i] = null;
        }
        for (int i = 0; i < m_objects.Length; i++)
        {
            var list = m_objects[i];
            for (int j = 0; j < list.Count; j++) SceneObject.Destroy(list[j].Root ?? list[j].SceneObject);
            list.Clear();
        }
        if (destroyLevelData) m_levelData = null;
    }

    // --- Queries -------------------------------------------------------------------------------

    public bool HasGround(int x, int y)
    {
        if (!OnBoard(x, y)) return false;
        var g = m_ground[y * LevelData.X_SIZE + x];
        return g != null && !g.IsDestroyedOrQueued && g.ActiveSelf;
    }

    public bool HasGround(Vector2I cell) => HasGround(cell.x, cell.y);

    public SceneObject? GetGround(int x, int y) => OnBoard(x, y) ? m_ground[y * LevelData.X_SIZE + x] : null;

    /// <summary>No range check: callers pass 0..255.</summary>
    public SceneObject? GetGround(int index) => m_ground[index];

    /// <summary>The cell's own list; iterate it, but change it only through <see cref="SetObjectPosition"/>. No range check.</summary>
    public List<LevelObject> GetObjects(int x, int y) => m_objects[y * LevelData.X_SIZE + x];

    public List<LevelObject> GetObjects(int index) => m_objects[index];

    public List<LevelObject> GetObjects(Vector2I cell) => GetObjects(cell.x, cell.y);

    public LevelObject? GetObjectOfType(int x, int y, LevelObjectData.Type type)
    {
        if (!OnBoard(x, y)) return null;
        var list = m_objects[y * LevelData.X_SIZE + x];
        for (int i = 0; i < list.Count; i++) if (list[i].ObjectType == type) return list[i];
        return null;
    }

    /// <summary>The first object in the cell of class <typeparamref name="T"/> or a subclass.</summary>
    public T? GetObjectOfType<T>(int x, int y) where T : class
    {
        if (!OnBoard(x, y)) return null;
        var list = m_objects[y * LevelData.X_SIZE + x];
        for (int i = 0; i < list.Count; i++) if (list[i] is T t) return t;
        return null;
    }

    public LevelObject? GetObjectOfType(int x, int y, System.Type kind)
    {
        if (!OnBoard(x, y)) return null;
        var list = m_objects[y * LevelData.X_SIZE + x];
        for (int i = 0; i < list.Count; i++) if (kind.IsInstanceOfType(list[i])) return list[i];
        return null;
    }

    /// <summary>No range check.</summary>
    public bool HasObject(int x, int y, LevelObject levelObject) => IndexOf(m_objects[y * LevelData.X_SIZE + x], levelObject) >= 0;

    /// <summary>
    /// The first place of the object in a cell's list, by reference: the list's own search would make a default
    /// comparer for the object type on the first move of a run.
    /// </summary>
    private static int IndexOf(List<LevelObject> list, LevelObject levelObject)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], levelObject)) return i;
        return -1;
    }

    /// <summary>First object, scanning cells in index order, whose record has this id. Meant for after spawning.</summary>
    public LevelObject? FindObjectById(string? id)
    {
        if (id == null) return null;
        for (int i = 0; i < m_objects.Length; i++)
        {
            var list = m_objects[i];
            for (int j = 0; j < list.Count; j++)
                if (string.Equals(list[j].Data?.Id, id, StringComparison.Ordinal)) return list[j];
        }
        return null;
    }

    /// <summary>
    /// Enters the object into cell (x, y), then (unless spawning) takes it out of the cell it stood in, then sets
    /// its Position. Adding first means a move to its own cell puts it last in that cell's list. No range check.
    /// </summary>
    public void SetObjectPosition(LevelObject levelObject, int x, int y, bool isSpawning)
    {
        m_objects[y * LevelData.X_SIZE + x].Add(levelObject);
        if (!isSpawning)
        {
            var from = levelObject.Position;
            var cell = m_objects[from.y * LevelData.X_SIZE + from.x];
            int at = IndexOf(cell, levelObject);
            if (at >= 0) cell.RemoveAt(at);
        }
        levelObject.Position = new Vector2I(x, y);
    }

    public void SetObjectPosition(LevelObject levelObject, Vector2I cell, bool isSpawning) => SetObjectPosition(levelObject, cell.x, cell.y, isSpawning);

    /// <summary>
    /// The single blocking test. A cell without active ground blocks (every cell off the board too). Otherwise
    /// the first colliding object of <paramref name="collisionType"/> (any type for None) blocks, players
    /// excepted when <paramref name="ignorePlayerCollision"/>; with <paramref name="checkForExtended"/> an
    /// extended target blocks while its knob is out of place.
    /// </summary>
    public bool HasCollision(int x, int y, LevelObjectData.Type collisionType, bool checkForExtended, bool ignorePlayerCollision, LevelObject? ignoreObject)
    {
        if (!HasGround(x, y)) return true;
        var list = m_objects[y * LevelData.X_SIZE + x];
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (ReferenceEquals(o, ignoreObject)) continue;
            if (!o.IsCollision) continue;
            if (collisionType != LevelObjectData.Type.None && o.ObjectType != collisionType) continue;
            if (ignorePlayerCollision && o.ObjectType == LevelObjectData.Type.Player) continue;
            return true;
        }
        if (checkForExtended)
        {
            var target = GetObjectOfType(x, y, LevelObjectData.Type.Target);
            if (target is IExtendedTarget ext && target.Data is TargetLevelObjectData { IsExtended: true })
                return !ext.IsExtendedInPosition;
        }
        return false;
    }

    public bool HasCollision(Vector2I cell, LevelObjectData.Type collisionType, bool checkForExtended, bool ignorePlayerCollision, LevelObject? ignoreObject)
        => HasCollision(cell.x, cell.y, collisionType, checkForExtended, ignorePlayerCollision, ignoreObject);
}
