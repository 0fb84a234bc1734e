using System.Globalization;
using Cratebeat.Engine;
using Cratebeat.Engine.Animation;
using Cratebeat.Engine.UI;
using Cratebeat.Level;
using Cratebeat.Render;

namespace Cratebeat.Progress;

/// <summary>
/// One button of a level board: the level of the shown pack at its cell, or none. Locked, it is grey and cannot
/// be pressed or reached with keys; open, it takes its row's colour; complete, its labels turn light. Its three
/// marks are the three stars of the level: completion, within the move par, within the loop par.
/// </summary>
public sealed class Level : Component
{
    private LevelData? m_levelResource;
    public bool m_initiallyUnlocked;
    public Text? m_xText;
    public Text? m_yText;
    public Graphic? m_cross;
    public Graphic? m_movesPar;
    public Graphic? m_sequencerLoopsPar;
    public Graphic? m_levelCompleteImage;
    public Image? m_image;
    public Button? m_button;
    /// <summary>Plays the board's "Intro" and "Outro".</summary>
    public Animator? m_animator;
    /// <summary>Shown while the button is locked.</summary>
    public Graphic? m_lock;
    private Vector2I m_position = new(1, 1);
    private bool m_bound;

    /// <summary>A press on a button that holds a level (the board or screen that owns the button plays it).</summary>
    public event Action<Level>? Pressed;

    public LevelData? LevelResource { get => m_levelResource; set => m_levelResource = value; }

    /// <summary>The button's cell: (1, 1) bottom-left, y growing upwards, as the pack's positions are written.</summary>
    public Vector2I Position
    {
        get => m_position;
        set
        {
            m_position = value;
            if (m_xText != null) m_xText.Value = value.x.ToString(CultureInfo.InvariantCulture);
            if (m_yText != null) m_yText.Value = value.y.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The pack shown is open: a locked or coming pack's levels are all shut, its first one too.</summary>
    public bool PackOpen { get; set; } = true;

    public bool IsUnlocked => PackOpen && (m_initiallyUnlocked || (m_levelResource != null && m_levelResource.IsUnlocked));
    public bool IsComplete => m_levelResource != null && m_levelResource.IsComplete;
    /// <summary>Open and pressable: a level is there and it is open.</summary>
    public bool CanPlay => m_levelResource != null && IsUnlocked;

    protected internal override void OnCreated()
    {
        m_button ??= GetComponent<Button>();
        Bind();
        Position = m_position;
    }

    private void Bind()
    {
        if (m_bound || m_button == null) return;
        m_bound = true;
        m_button.Clicked.AddListener(OnPressed);
    }

    private void OnPressed()
    {
        if (CanPlay) Pressed?.Invoke(this);
    }

    private static ColourSet Colours => PackManager.GetCurrentColourSet();

    /// <summary>Alpha of a star not yet won, and of a locked button's labels.</summary>
    public const float UNWON_ALPHA = 0.26f;
    public const float LOCKED_LABEL_ALPHA = 0.6f;

    /// <summary>The locked look: not pressable, every mark dim on the locked colour.</summary>
    public void Reset()
    {
        var set = Colours;
        if (m_button != null) m_button.Interactable = false;
        var ink = Ink(set, set.LockedLevelButtonColour);
        Paint(ink.WithAlpha(LOCKED_LABEL_ALPHA), m_xText, m_yText, m_cross);
        Paint(ink.WithAlpha(UNWON_ALPHA), m_levelCompleteImage, m_movesPar, m_sequencerLoopsPar);
        if (m_image != null) m_image.Colour = set.LockedLevelButtonColour;
        SetShown(m_movesPar, m_levelResource == null || m_levelResource.ShowMovesProgress);
        SetShown(m_sequencerLoopsPar, m_levelResource == null || m_levelResource.ShowLoopsProgress);
        SetShown(m_lock, true);
    }

    /// <summary>
    /// The open look (or the locked one for a level still shut): its row's colour, and its three stars, each solid
    /// once won (completion, the move par, the loop par) and faint until then. The ink is whichever of the theme's
    /// two text colours stands off the button's colour, so labels read on a yellow row as on a violet one.
    /// </summary>
    public void Init()
    {
        var set = Colours;
        bool open = IsUnlocked;
        if (m_button != null) m_button.Interactable = open && m_levelResource != null;
        var back = open ? LevelSelectColour(set, m_position.y - 1) : set.LockedLevelButtonColour;
        if (m_image != null) m_image.Colour = back;
        var ink = Ink(set, back);
        Paint(open ? ink : ink.WithAlpha(LOCKED_LABEL_ALPHA), m_xText, m_yText, m_cross);
        var entry = m_levelResource != null ? LevelPack.FindLevel(m_levelResource) : null;
        bool moves = open && m_levelResource != null && entry != null && m_levelResource.IsUnderParMoves(entry.NumMoves);
        bool loops = open && m_levelResource != null && entry != null && m_levelResource.IsUnderParSequencerLoops(entry.NumLoops);
        Paint(IsComplete ? ink : ink.WithAlpha(UNWON_ALPHA), m_levelCompleteImage);
        Paint(moves ? ink : ink.WithAlpha(UNWON_ALPHA), m_movesPar);
        Paint(loops ? ink : ink.WithAlpha(UNWON_ALPHA), m_sequencerLoopsPar);
        SetShown(m_lock, !open);
    }

    /// <summary>Of the theme's text and inverse text colours, the one with more contrast against <paramref name="back"/>.</summary>
    public static Colour Ink(ColourSet set, Colour back)
    {
        float b = Luminance(back);
        float light = Contrast(Luminance(set.TextColour), b), dark = Contrast(Luminance(set.InverseTextColour), b);
        return light >= dark ? set.TextColour : set.InverseTextColour;
    }

    private static float Luminance(Colour c)
    {
        static float L(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * L(c.R) + 0.7152f * L(c.G) + 0.0722f * L(c.B);
    }

    private static float Contrast(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    /// <summary>
    /// The level-select colour of a board row, counted from the end of the palette. A board taller than the
    /// palette keeps the last colour for the rows past it rather than failing.
    /// </summary>
    public static Colour LevelSelectColour(ColourSet set, int row)
    {
        var palette = set.m_levelSelectColours;
        if (palette == null || palette.Length == 0) return set.LockedLevelButtonColour;
        return set.GetLevelSelectColour(Math.Clamp(row, 0, palette.Length - 1));
    }

    /// <summary>Opens the level in its pack and marks it new, saving the record.</summary>
    public void Unlock() => m_levelResource?.Unlock(save: true);

    private static void Paint(Colour c, params Graphic?[] graphics)
    {
        foreach (var g in graphics) if (g != null) g.Colour = c;
    }

    private static void SetShown(Graphic? g, bool shown)
    {
        if (g != null) g.SceneObject.SetActive(shown);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        m_xText = map.RemapOrNull(m_xText);
        m_yText = map.RemapOrNull(m_yText);
        m_cross = map.RemapOrNull(m_cross);
        m_movesPar = map.RemapOrNull(m_movesPar);
        m_sequencerLoopsPar = map.RemapOrNull(m_sequencerLoopsPar);
        m_levelCompleteImage = map.RemapOrNull(m_levelCompleteImage);
        m_image = map.RemapOrNull(m_image);
        m_button = map.RemapOrNull(m_button);
        m_animator = map.RemapOrNull(m_animator);
        m_lock = map.RemapOrNull(m_lock);
        m_bound = false;
        Pressed = null;
    }
}
