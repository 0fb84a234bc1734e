using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Content.Scenes.Menus;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.UI;

namespace Cratebeat.Content.Scenes;

/// <summary>
/// The scene of the onboarding levels. The player controller holds input back on an onboarding level until its
/// scene lets go; this one lets go as soon as play starts, so the first levels need no tapping through. It also
/// holds the first steps' hints: each level's activator rows show and hide them by name as the player walks, and
/// the one about rewinding shows whenever the board gets stuck. Hints no level names stay hidden.
/// </summary>
public static class OnboardingScene
{
    public const string NAME = "Onboarding";
    public const int CANVAS_ORDER = 150;
    /// <summary>The first of the first steps, the level the splash leads to.</summary>
    public const string FIRST_LEVEL = "Onboard1";

    public const string MOVE = "HintMove";
    public const string PUSH = "HintPush";
    public const string LISTEN = "HintListen";
    public const string TOGETHER = "HintTogether";
    public const string STRETCH = "HintStretch";
    public const string CORNER = "HintCorner";
    public const string STUCK = "HintStuck";

    /// <summary>Each hint's object name, its text and how long it stays by itself (0: until hidden).</summary>
    private static readonly (string Name, string Term, float HideAfter)[] s_hints =
    {
        (MOVE, "Hint/Move", 0f),
        (PUSH, "Hint/Push", 0f),
        (LISTEN, "Hint/Listen", 9f),
        (TOGETHER, "Hint/Together", 0f),
        (STRETCH, "Hint/Stretch", 0f),
        (CORNER, "Hint/Corner", 10f),
        (STUCK, "Hint/Stuck", 0f),
    };

    public const float WIDTH = 470f;
    public const float HEIGHT = 84f;
    /// <summary>Below the HUD's title and bar, above the first steps' boards (their top rows are empty).</summary>
    public const float TOP_OFFSET = 168f;
    public const float SHOW_LENGTH = 0.35f;
    public const float HIDE_LENGTH = 0.25f;
    private static readonly Colour s_panel = MenuKit.Surface;
    private static readonly Colour s_edge = MenuKit.Faint.WithAlpha(0.7f);
    private static AnimatorController? s_controller;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(NAME, Build);

    private static void Build(Scene scene)
    {
        // Opened by itself, the scene comes back with the first of the first steps played in it.
        if (StartupScene.StartsTheGameInstead(scene, FIRST_LEVEL)) return;
        var root = SceneObject.Create("Onboarding");
        var release = new EventResponder { m_event = EventManager.Event.GameStarted };
        release.m_handlers.Add(ReleaseInput);
        root.AddComponent(release);

        var canvas = MenuKit.MakeCanvas("OnboardingHints", CANVAS_ORDER);
        var others = new List<SceneObjectActivator>();
        SceneObjectActivator? stuck = null;
        foreach (var (name, term, hideAfter) in s_hints)
        {
            var activator = MakeHint(canvas.Transform, name, term, hideAfter);
            if (name == STUCK) stuck = activator;
            else others.Add(activator);
        }
        // The way out of a stuck board takes the hints' place while it is needed.
        root.AddComponent(new StuckHint { m_activator = stuck, m_others = others.ToArray() });
    }

    // Boxed once: the release comes as play starts.
    private static readonly object s_enable = true;

    private static void ReleaseInput() => EventManager.Instance?.BroadcastEvent(EventManager.Event.EnableInput, s_enable);

    /// <summary>
    /// A holder that stays active (it carries the activator) and the hint panel under it, hidden at first; every hint
    /// sits in the free space above the first steps' small boards, one at a time.
    /// </summary>
    private static SceneObjectActivator MakeHint(Transform canvas, string name, string term, float hideAfter)
    {
        var holder = MenuKit.Rect(name, canvas, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -TOP_OFFSET), new Vector2(WIDTH, HEIGHT));
        var panel = MenuKit.Fill("Panel", holder.Transform);
        var image = MenuKit.Panel(panel.SceneObject, s_panel);
        image.RaycastTarget = false;
        var edge = MenuKit.Panel(MenuKit.Fill("Edge", panel.Transform).SceneObject, s_edge, Engine.Graphics.SpriteAtlas.ROUNDED_SQUARE_OUTLINE);
        edge.RaycastTarget = false;
        var label = MenuKit.Fill("Label", panel.Transform, 14f);
        MenuKit.Label(label, term, 24, bold: false, MenuKit.Text);
        var animator = panel.SceneObject.AddComponent<Animator>();
        animator.Controller = HintController;
        animator.Enabled = false;
        panel.SceneObject.SetActive(false);
        return holder.SceneObject.AddComponent(new SceneObjectActivator
        {
            m_objectToActivate = panel.SceneObject,
            m_deactivateAfter = hideAfter,
        });
    }

    /// <summary>A hint fades in with a small lift of scale and fades out shrinking a touch; then it rests.</summary>
    private static AnimatorController HintController => s_controller ??= BuildController();

    private static AnimatorController BuildController()
    {
        float panelAlpha = s_panel.A;
        var c = new AnimatorController("Hint");
        var rest = c.AddState("Rest");
        c.DefaultState = rest;
        c.AddState(SceneObjectActivator.ACTIVATE_STATE, AnimationClip.Create("HintIn", SHOW_LENGTH)
                .Alpha("", AnimationCurve.Smooth((0f, 0f), (SHOW_LENGTH * 0.6f, panelAlpha), (SHOW_LENGTH, panelAlpha)))
                .Alpha("Edge", AnimationCurve.Smooth((0f, 0f), (SHOW_LENGTH * 0.6f, s_edge.A), (SHOW_LENGTH, s_edge.A)))
                .Alpha("Label", AnimationCurve.Smooth((0f, 0f), (SHOW_LENGTH * 0.4f, 0f), (SHOW_LENGTH, 1f)))
                .UniformScale("", AnimationCurve.Smooth((0f, 0.92f), (SHOW_LENGTH * 0.6f, 1.03f), (SHOW_LENGTH, 1f))))
            .AddTransition(rest, 1f);
        c.AddState(SceneObjectActivator.DEACTIVATE_STATE, AnimationClip.Create("HintOut", HIDE_LENGTH)
                .Alpha("", AnimationCurve.Smooth((0f, panelAlpha), (HIDE_LENGTH, 0f)))
                .Alpha("Edge", AnimationCurve.Smooth((0f, s_edge.A), (HIDE_LENGTH, 0f)))
                .Alpha("Label", AnimationCurve.Smooth((0f, 1f), (HIDE_LENGTH * 0.7f, 0f), (HIDE_LENGTH, 0f)))
                .UniformScale("", AnimationCurve.Smooth((0f, 1f), (HIDE_LENGTH, 0.95f))))
            .AddTransition(rest, 1f);
        return c;
    }
}
