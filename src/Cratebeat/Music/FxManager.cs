using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Music;

/// <summary>
/// The board's particle effects: the ping of every sounding object, the flourish of a complete target, the burst
/// of a crate landing on a target, the stuck crate's effect, an extended target's knob trail and end ping, and the
/// shower over the targets once a level is complete. Effects are emitted into long-lived systems (its children),
/// never made per use. Coloured effects take the effects level as their alpha, so at the lowest level they show
/// nothing.
/// </summary>
public sealed class FxManager : Singleton<FxManager>, ILevelObjectEffects
{
    public const int MAX_EMIT_POSITIONS = LevelData.CELL_COUNT;

    /// <summary>One effect for one kind of board object.</summary>
    public sealed class FxMap
    {
        public LevelObjectData.Type ObjectType = LevelObjectData.Type.None;
        /// <summary>The effect's root system; every system under it emits together.</summary>
        public ParticleSystem? Fx;
        /// <summary>An alternative for desktop builds; switched off at start.</summary>
        public ParticleSystem? DesktopFx;
        /// <summary>Particles each system emits per request.</summary>
        public int EmitCount = 1;
        /// <summary>Optional counts per system of <see cref="AllFx"/>, by index, where one system needs more than another.</summary>
        public int[]? EmitCounts;
        public List<ParticleSystem> AllFx = new();

        public ParticleSystem? PlatformFx => Fx;

        public int CountFor(int index) => EmitCounts != null && index < EmitCounts.Length ? EmitCounts[index] : EmitCount;

        /// <summary>A copy whose systems are the copies made with the tree it belongs to.</summary>
        internal FxMap CloneFor(CloneMap map) => new()
        {
            ObjectType = ObjectType,
            Fx = map.RemapOrNull(Fx),
            DesktopFx = map.RemapOrNull(DesktopFx),
            EmitCount = EmitCount,
            EmitCounts = EmitCounts,
        };

        internal void Init()
        {
            DesktopFx?.SceneObject.SetActive(false);
            AllFx.Clear();
            Fx?.SceneObject.GetComponentsInChildren(AllFx, includeInactive: true);
        }
    }

    public FxMap[] m_targetCompleteFx = Array.Empty<FxMap>();
    public FxMap[] m_pingFx = Array.Empty<FxMap>();
    public FxMap[] m_gotTargetFx = Array.Empty<FxMap>();
    public FxMap[] m_failStateFx = Array.Empty<FxMap>();
    public ParticleSystem? m_completeFx;
    public ParticleSystem? m_knobDragFx;
    public FxMap? m_extendedEndPing;

    private Vector3[] m_emitPositions = Array.Empty<Vector3>();
    private int m_numEmitPositions;
    private bool m_emitCompleteFx;
    private float m_completeEmitRate;
    private float m_timer;
    private float m_fxLevel = 1f;
    private EventManager? m_bus;

    public float FxLevel => m_fxLevel;
    public bool EmittingCompleteFx => m_emitCompleteFx;
    public int NumEmitPositions => m_numEmitPositions;
    public Vector3 GetEmitPosition(int index) => m_emitPositions[index];

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        m_emitPositions = new Vector3[MAX_EMIT_POSITIONS];
        InitMaps(m_targetCompleteFx);
        InitMaps(m_pingFx);
        InitMaps(m_gotTargetFx);
        InitMaps(m_failStateFx);
        m_extendedEndPing?.Init();
        m_bus = EventManager.Instance;
        if (m_bus != null)
        {
            m_bus.RegisterEventCallback(EventManager.Event.GameReset, OnGameReset);
            m_bus.RegisterEventCallback(EventManager.Event.GameOver, OnGameOver);
            m_bus.RegisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReturnToMainMenu);
            m_bus.RegisterEventCallback(EventManager.Event.LoadLevel, OnLoadLevel);
            m_bus.RegisterEventCallback(EventManager.Event.Pause, OnPause);
            m_bus.RegisterEventCallback(EventManager.Event.FxLevelChanged, OnFxLevelChanged);
        }
        // Each burst of the shower is one particle per target: the shower system's own rate is bursts a second,
        // so it must not stream particles by itself.
        if (m_completeFx != null)
        {
            m_completeEmitRate = m_completeFx.EmissionRate;
            m_completeFx.EmissionRate = 0f;
        }
        ReadFxLevel();
        LevelObject.Effects = this;
        // The tick runs from a level's load until it is left.
        Enabled = false;
    }

    protected internal override void OnDestroyed()
    {
        if (IsRegisteredInstance)
        {
            if (m_bus != null && EventManager.Instance == m_bus)
            {
                m_bus.DeregisterEventCallback(EventManager.Event.GameReset, OnGameReset);
                m_bus.DeregisterEventCallback(EventManager.Event.GameOver, OnGameOver);
                m_bus.DeregisterEventCallback(EventManager.Event.ReturnToMainMenu, OnReturnToMainMenu);
                m_bus.DeregisterEventCallback(EventManager.Event.LoadLevel, OnLoadLevel);
                m_bus.DeregisterEventCallback(EventManager.Event.Pause, OnPause);
                m_bus.DeregisterEventCallback(EventManager.Event.FxLevelChanged, OnFxLevelChanged);
            }
            if (ReferenceEquals(LevelObject.Effects, this)) LevelObject.Effects = null;
        }
        base.OnDestroyed();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_targetCompleteFx = CloneMaps(m_targetCompleteFx, map);
        m_pingFx = CloneMaps(m_pingFx, map);
        m_gotTargetFx = CloneMaps(m_gotTargetFx, map);
        m_failStateFx = CloneMaps(m_failStateFx, map);
        m_extendedEndPing = m_extendedEndPing?.CloneFor(map);
        m_completeFx = map.RemapOrNull(m_completeFx);
        m_knobDragFx = map.RemapOrNull(m_knobDragFx);
        m_emitPositions = Array.Empty<Vector3>();
        m_numEmitPositions = 0;
    }

    private static FxMap[] CloneMaps(FxMap[] maps, CloneMap map)
    {
        var copy = new FxMap[maps.Length];
        for (int i = 0; i < maps.Length; i++) copy[i] = maps[i].CloneFor(map);
        return copy;
    }

    private static void InitMaps(FxMap[] maps)
    {
        for (int i = 0; i < maps.Length; i++) maps[i].Init();
    }

    private void ReadFxLevel() => m_fxLevel = SaveController.Instance?.CurrentFxLevelPercent ?? 1f;

    // --- Requests from the board ---------------------------------------------------------------------------

    public void PlayPingFx(LevelObjectData.Type type, Vector3 position, bool updateColour, Colour startColour)
        => PlayFx(m_pingFx, type, position, updateColour, startColour);

    public void PlayTargetFx(LevelObjectData.Type type, Vector3 position, bool updateColour, Colour startColour)
        => PlayFx(m_targetCompleteFx, type, position, updateColour, startColour);

    public void PlayGotTargetFx(LevelObjectData.Type type, Vector3 position, bool updateColour, Colour startColour)
        => PlayFx(m_gotTargetFx, type, position, updateColour, startColour);

    /// <summary>The stuck crate's effect: its system is switched on for the burst and off again once it has died away.</summary>
    public void PlayFailStateFx(LevelObjectData.Type type, Vector3 position, bool updateColour, Colour startColour)
    {
        var map = Find(m_failStateFx, type);
        if (map?.Fx == null) return;
        if (!map.Fx.SceneObject.ActiveSelf) map.Fx.SceneObject.SetActive(true);
        Emit(map, position, updateColour, startColour);
    }

    /// <summary>One particle of the knob's trail, in the row's colour.</summary>
    public void PlayKnobDragFx(Vector3 position, Colour startColour)
    {
        var fx = m_knobDragFx;
        if (fx == null) return;
        if (!fx.SceneObject.ActiveSelf) fx.SceneObject.SetActive(true);
        if (m_fxLevel <= 0f) return;
        var p = new ParticleSystem.EmitParams
        {
            Position = new Vector2(position.X, position.Y),
            StartColour = new Colour(startColour.R, startColour.G, startColour.B, m_fxLevel),
        };
        fx.Emit(1, p);
    }

    public void PlayKnobPingFx(Vector3 position, Colour startColour)
    {
        if (m_extendedEndPing != null) Emit(m_extendedEndPing, position, true, startColour);
    }

    private void PlayFx(FxMap[] maps, LevelObjectData.Type type, Vector3 position, bool updateColour, Colour startColour)
    {
        var map = Find(maps, type);
        if (map != null) Emit(map, position, updateColour, startColour);
    }

    private static FxMap? Find(FxMap[] maps, LevelObjectData.Type type)
    {
        for (int i = 0; i < maps.Length; i++)
            if (maps[i].ObjectType == type) return maps[i];
        return null;
    }

    private void Emit(FxMap map, Vector3 position, bool updateColour, Colour startColour)
    {
        // A coloured effect's alpha is the effects level; at the lowest it would be invisible, so it is not emitted.
        if (updateColour && m_fxLevel <= 0f) return;
        var p = new ParticleSystem.EmitParams { Position = new Vector2(position.X, position.Y) };
        if (updateColour) p.StartColour = new Colour(startColour.R, startColour.G, startColour.B, m_fxLevel);
        var all = map.AllFx;
        for (int i = 0; i < all.Count; i++) all[i].Emit(map.CountFor(i), p);
    }

    // --- ILevelObjectEffects: how board objects reach it ---------------------------------------------------

    void ILevelObjectEffects.PlayPing(LevelObjectData.Type type, Vector3 position, Colour colour, bool applyColour) => PlayPingFx(type, position, applyColour, colour);
    void ILevelObjectEffects.PlayTargetComplete(LevelObjectData.Type type, Vector3 position, Colour colour, bool applyColour) => PlayTargetFx(type, position, applyColour, colour);
    void ILevelObjectEffects.PlayGotTarget(LevelObjectData.Type type, Vector3 position, Colour colour) => PlayGotTargetFx(type, position, true, colour);
    void ILevelObjectEffects.PlayFailState(LevelObjectData.Type type, Vector3 position, Colour colour) => PlayFailStateFx(type, position, true, colour);
    void ILevelObjectEffects.PlayKnobDrag(Vector3 position, Colour colour) => PlayKnobDragFx(position, colour);
    void ILevelObjectEffects.PlayKnobPing(Vector3 position, Colour colour) => PlayKnobPingFx(position, colour);

    // --- Stopping ----------------------------------------------------------------------------------------------

    /// <summary>Stops every effect from emitting; live particles finish their lives.</summary>
    public void Stop() => ForEachSystem(static s => s.Stop());

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => ForEachSystem(static s => s.Clear());

    private void ForEachSystem(Action<ParticleSystem> action)
    {
        ForEach(m_pingFx, action);
        ForEach(m_targetCompleteFx, action);
        ForEach(m_gotTargetFx, action);
        ForEach(m_failStateFx, action);
        if (m_extendedEndPing != null) ForEach(m_extendedEndPing, action);
        if (m_completeFx != null) action(m_completeFx);
        if (m_knobDragFx != null) action(m_knobDragFx);
    }

    private static void ForEach(FxMap[] maps, Action<ParticleSystem> action)
    {
        for (int i = 0; i < maps.Length; i++) ForEach(maps[i], action);
    }

    private static void ForEach(FxMap map, Action<ParticleSystem> action)
    {
        for (int k = 0; k < map.AllFx.Count; k++) action(map.AllFx[k]);
    }

    // --- Per frame -----------------------------------------------------------------------------------------

    protected internal override void Tick()
    {
        if (LevelController.Instance is { Paused: true }) return;
        for (int i = 0; i < m_failStateFx.Length; i++) SwitchOffWhenDone(m_failStateFx[i].Fx);
        SwitchOffWhenDone(m_knobDragFx);

        if (!m_emitCompleteFx || m_numEmitPositions < 1 || m_completeFx == null || !(m_completeEmitRate > 0f)) return;
        m_timer += Runtime.Clock.DeltaTime;
        float interval = 1f / m_completeEmitRate;
        // One burst a frame at most: a long frame does not catch up.
        if (m_timer <= interval) return;
        m_timer -= interval;
        var colours = ColourSet.Current;
        for (int i = 0; i < m_numEmitPositions; i++)
        {
            var pos = m_emitPositions[i];
            int row = Math.Clamp((int)MathF.Round(-pos.Y), 0, LevelData.Y_SIZE - 1);
            var p = new ParticleSystem.EmitParams { Position = new Vector2(pos.X, pos.Y), StartColour = colours.GetColour(row) };
            m_completeFx.Emit(1, p);
        }
    }

    private static void SwitchOffWhenDone(ParticleSystem? fx)
    {
        if (fx == null) return;
        var obj = fx.SceneObject;
        if (obj.ActiveSelf && !fx.IsAlive) obj.SetActive(false);
    }

    // --- Shower and level flow -----------------------------------------------------------------------------

    private static bool Showers(LevelData? level) => level != null && !level.IsSplash && !level.IsOnboardingLevel;

    private void OnGameReset(object? _)
    {
        var controller = LevelController.Instance;
        if (!Showers(controller?.LevelData)) return;
        m_numEmitPositions = 0;
        m_emitCompleteFx = false;
        var grid = controller!.RuntimeLevel;
        if (grid == null) return;
        for (int x = 0; x < LevelData.X_SIZE; x++)
            for (int y = 0; y < LevelData.Y_SIZE; y++)
            {
                var list = grid.GetObjects(x, y);
                for (int k = 0; k < list.Count; k++)
                {
                    var type = list[k].ObjectType;
                    if (type != LevelObjectData.Type.Target && type != LevelObjectData.Type.BeatTarget) continue;
                    if (m_numEmitPositions < m_emitPositions.Length) m_emitPositions[m_numEmitPositions++] = list[k].Transform.Position;
                    break;
                }
            }
    }

    private void OnGameOver(object? _)
    {
        if (!Showers(LevelController.Instance?.LevelData)) return;
        m_emitCompleteFx = true;
        Enabled = true;
        m_timer = 0f;
    }

    private void OnReturnToMainMenu(object? _)
    {
        m_emitCompleteFx = false;
        m_numEmitPositions = 0;
        Enabled = false;
    }

    private void OnLoadLevel(object? _)
    {
        Enabled = true;
        m_emitCompleteFx = false;
        ReadFxLevel();
    }

    private void OnFxLevelChanged(object? _) => ReadFxLevel();

    private void OnPause(object? _)
    {
        float speed = LevelController.Instance is { Paused: true } ? 0f : 1f;
        // Written straight, with no delegate holding the speed: pausing makes nothing.
        SetSpeed(m_pingFx, speed);
        SetSpeed(m_targetCompleteFx, speed);
        SetSpeed(m_gotTargetFx, speed);
        SetSpeed(m_failStateFx, speed);
        if (m_extendedEndPing != null) SetSpeed(m_extendedEndPing, speed);
        if (m_knobDragFx != null) m_knobDragFx.SimulationSpeed = speed;
    }

    private static void SetSpeed(FxMap[] maps, float speed)
    {
        for (int i = 0; i < maps.Length; i++) SetSpeed(maps[i], speed);
    }

    private static void SetSpeed(FxMap map, float speed)
    {
        for (int k = 0; k < map.AllFx.Count; k++) map.AllFx[k].SimulationSpeed = speed;
    }
}
