using Cratebeat.Engine;
using Cratebeat.Render;
using BatchType = Cratebeat.Render.BatchRenderer.BatchConfig.BatchType;

namespace Cratebeat.Content.Templates;

/// <summary>Templates of the system services that need configuring, handed to start-up.</summary>
public static class SystemTemplates
{
    private static Template? s_batchRenderer;
    private static Template? s_soundPlayer;
    private static Template? s_packManager;

    /// <summary>
    /// One batch per kind of board sprite, each with its own material over the board atlas, in the board's
    /// layer order: ground, targets, chord links, crates, pivots.
    /// </summary>
    public static BatchRenderer.BatchConfig[] BoardBatches()
    {
        BatchRenderer.BatchConfig Config(BatchType type, int order) => new()
        {
            Type = type,
            SortingOrder = order,
            m_material = BoardMaterials.For(type),
        };
        return new[]
        {
            Config(BatchType.Ground, Tiles.TileTemplates.GROUND_ORDER),
            Config(BatchType.Target, Tiles.TileTemplates.TARGET_ORDER),
            Config(BatchType.CrateChordLink, Tiles.TileTemplates.LINK_ORDER),
            Config(BatchType.Crate, Tiles.TileTemplates.CRATE_ORDER),
            Config(BatchType.Pivot, Tiles.TileTemplates.PIVOT_ORDER),
        };
    }

    public static Template BatchRendererTemplate => s_batchRenderer ??= new Template("BatchRenderer",
        root => root.AddComponent(new BatchRenderer { m_batchConfig = BoardBatches() }));

    /// <summary>The sound player with the synthesized interface clicks and the level-complete flourish.</summary>
    public static Template SoundPlayerTemplate => s_soundPlayer ??= new Template("SoundPlayer", root =>
    {
        var clips = Music.Synthesis.SynthClips.Studio;
        root.AddComponent(new Music.SoundPlayer
        {
            m_poolSize = Music.SoundPlayer.BUSIEST_BOARD_POOL_SIZE,
            m_uiTapAudioClip = clips.Get(Music.Synthesis.SynthBank.Names.UI_TAP),
            m_uiRattleAudioClip = clips.Get(Music.Synthesis.SynthBank.Names.UI_RATTLE),
            m_successClip = clips.Get(Music.Synthesis.SynthBank.Names.SUCCESS),
        });
    });

    /// <summary>The pack manager with the flourish played when a pack is bought; the packs come from Content/Packs.</summary>
    public static Template PackManagerTemplate => s_packManager ??= new Template("PackManager", root =>
        root.AddComponent(new Progress.PackManager
        {
            m_packPurchasedClip = Music.Synthesis.SynthClips.Studio.Get(Music.Synthesis.SynthBank.Names.PACK_PURCHASED),
        }));

    /// <summary>Every configured service template, in no particular order: start-up picks each by what it carries.</summary>
    public static List<Template> All() => new() { BatchRendererTemplate, SoundPlayerTemplate, PackManagerTemplate, FxTemplates.FxManagerTemplate, MenuTemplates.MenuManagerTemplate };
}
