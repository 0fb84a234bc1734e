using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Music.Synthesis;
using Names = Cratebeat.Music.Synthesis.SynthBank.Names;

namespace Cratebeat.Content.Templates;

/// <summary>The level controller and the player controller as start-up makes them: their sounds and link pieces.</summary>
public static class GameplayTemplates
{
    private static Template? s_levelController;

    /// <summary>The countdown tick, the intro and outro sweeps, and the link pieces drawn between chord members.</summary>
    public static Template LevelControllerTemplate => s_levelController ??= new Template("LevelController", root =>
    {
        var clips = SynthClips.Studio;
        var controller = root.AddComponent(new LevelController
        {
            m_countdownClip = clips.Get(Names.COUNTDOWN),
            m_introClip = clips.Get(Names.INTRO),
            m_outroClip = clips.Get(Names.OUTRO),
            m_chordLinkCrateTemplate = Resources.LoadTemplate(Tiles.TileTemplates.CHORD_LINK_CRATE),
            m_chordLinkTargetTemplate = Resources.LoadTemplate(Tiles.TileTemplates.CHORD_LINK_TARGET),
            m_extendedTargetLineTemplate = Resources.LoadTemplate(Tiles.TileTemplates.EXTENDED_LINE),
            m_extendedTargetShadowLineTemplate = Resources.LoadTemplate(Tiles.TileTemplates.EXTENDED_SHADOW_LINE),
        });
        FxTemplates.AddLoopFx(root.Transform, controller.m_spawnPos);
    });

    /// <summary>Sets the player controller's move, push and refusal sounds.</summary>
    public static void ConfigurePlayerSounds(PlayerController controller)
    {
        var clips = SynthClips.Studio;
        controller.m_moveClip = clips.Get(Names.MOVE);
        controller.m_pushClip = clips.Get(Names.PUSH);
        controller.m_pushBeatClip = clips.Get(Names.PIVOT_PUSH);
        controller.m_cantMoveClip = clips.Get(Names.CANT_MOVE);
    }
}
