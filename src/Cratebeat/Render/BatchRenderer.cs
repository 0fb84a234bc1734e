using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;

namespace Cratebeat.Render;

/// <summary>
/// Owns one <see cref="BatchRendererBatch"/> per configured kind of board sprite. Enabled means batching is on:
/// in levels, not in the menus.
/// </summary>
public sealed class BatchRenderer : Singleton<BatchRenderer>
{
    public sealed class BatchConfig
    {
        public enum BatchType
        {
            None = 0,
            Ground = 1,
            Target = 2,
            Crate = 3,
            Pivot = 4,
            CrateChordLink = 5,
        }

        public BatchType Type;
        public int SortingOrder;
        public Material? m_material;
    }

    public BatchConfig[] m_batchConfig = Array.Empty<BatchConfig>();
    private Dictionary<BatchConfig.BatchType, BatchRendererBatch> m_batches = new();
    private bool m_registered;
    private BoardBackdrop? m_backdrop;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (!IsRegisteredInstance) return;
        m_batches = new Dictionary<BatchConfig.BatchType, BatchRendererBatch>();
        foreach (var config in m_batchConfig)
        {
            if (config.Type == BatchConfig.BatchType.None || m_batches.ContainsKey(config.Type)) continue;
            m_batches[config.Type] = new BatchRendererBatch(config.m_material, Transform, config.Type, config.SortingOrder);
        }
        Boot.AddSystemInitialisedCallback(OnSystemInitialised);
    }

    private void OnSystemInitialised()
    {
        var bus = EventManager.Instance;
        if (bus == null || IsDestroyed) return;
        bus.RegisterEventCallback(EventManager.Event.PreLoadLevel, OnPreLoadLevel);
        bus.RegisterEventCallback(EventManager.Event.ReturnToMainMenu, OnLeaveLevel);
        bus.RegisterEventCallback(EventManager.Event.MainMenuLoaded, OnLeaveLevel);
        m_registered = true;
    }

    protected internal override void OnDestroyed()
    {
        var bus = EventManager.Instance;
        if (m_registered && bus != null)
        {
            bus.DeregisterEventCallback(EventManager.Event.PreLoadLevel, OnPreLoadLevel);
            bus.DeregisterEventCallback(EventManager.Event.ReturnToMainMenu, OnLeaveLevel);
            bus.DeregisterEventCallback(EventManager.Event.MainMenuLoaded, OnLeaveLevel);
        }
        m_registered = false;
        base.OnDestroyed();
    }

    private void OnPreLoadLevel(object? _) => Enabled = true;
    private void OnLeaveLevel(object? _) => Enabled = false;

    public bool HasBatch(BatchConfig.BatchType type) => m_batches.ContainsKey(type);

    public BatchRendererBatch GetBatch(BatchConfig.BatchType type) => m_batches[type];

    /// <summary>Every batch, in configuration order.</summary>
    public IEnumerable<BatchRendererBatch> Batches => m_batches.Values;

    public void SetVisible(bool visible)
    {
        foreach (var b in m_batches.Values) b.SetVisible(visible);
        m_backdrop?.SetVisible(visible);
    }

    public void RemoveAll()
    {
        foreach (var b in m_batches.Values) b.RemoveAll();
        m_backdrop?.Clear();
    }

    /// <summary>The dots of the empty cells, once a board has been shown; it comes and goes with the batches.</summary>
    public BoardBackdrop? Backdrop => m_backdrop;

    /// <summary>
    /// Dots every cell of the board whose <paramref name="ground"/> entry (y × 16 + x) is false, at depth
    /// <paramref name="z"/>. They draw with the ground batch's material just beneath it, so they share its call.
    /// </summary>
    public BoardBackdrop BuildBackdrop(ReadOnlySpan<bool> ground, float z, ColourSet colours)
    {
        if (m_backdrop == null)
        {
            BatchConfig? groundConfig = null;
            foreach (var config in m_batchConfig)
                if (config.Type == BatchConfig.BatchType.Ground) { groundConfig = config; break; }
            var material = groundConfig?.m_material;
            // The ground sprite is solid at its centre, wherever the atlas put it.
            var uvs = BoardAtlas.Get(BoardAtlas.GROUND).Uvs;
            var solid = material?.Texture == BoardAtlas.Atlas.Texture ? (uvs[0] + uvs[2]) * 0.5f : System.Numerics.Vector2.Zero;
            m_backdrop = new BoardBackdrop(material, solid, Transform, (groundConfig?.SortingOrder ?? 0) - 1);
        }
        m_backdrop.Build(ground, z, colours);
        return m_backdrop;
    }

    public void BuildMeshes()
    {
        foreach (var b in m_batches.Values) b.BuildMeshes();
    }
}
