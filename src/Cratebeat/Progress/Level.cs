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

    /// <summary>The locked look: not pressable, every mark dark on the locked colour.</summary>
    public void Reset()
    {
        var set = Colours;
        if (m_button != null) m_button.Interactable = false;
        Paint(set.InverseTextColour, m_xText, m_yText, m_cross, m_levelCompleteImage, m_movesPar, m_sequencerLoopsPar);
        if (m_image != null) m_image.Colour = set.LockedLevelButtonColour;
        SetShown(m_movesPar, m_levelResource == null || m_levelResource.ShowMovesProgress);
        SetShown(m_sequencerLoopsPar, m_levelResource == null || m_levelResource.ShowLoopsProgress);
        SetShown(m_lock, true);
    }

    /// <summary>
    /// The open look (or the locked one for a level still shut): its row's colour, light labels once complete,
    /// each par mark lit once that par was met.
    /// </summary>
    public void Init()
    {
        var set = Colours;
        bool open = IsUnlocked;
        if (m_button != null) m_button.Interactable = open && m_levelResource != null;
        var labels = IsComplete ? set.TextColour : set.InverseTextColour;
        Paint(labels, m_xText, m_yText, m_cross, m_levelCompleteImage);
        var entry = m_levelResource != null ? LevelPack.FindLevel(m_levelResource) : null;
        bool moves = open && m_levelResource != null && entry != null && m_levelResource.IsUnderParMoves(entry.NumMoves);
        bool loops = open && m_levelResource != null && entry != null && m_levelResource.IsUnderParSequencerLoops(entry.NumLoops);
        Paint(moves ? set.TextColour : set.InverseTextColour, m_movesPar);
        Paint(loops ? set.TextColour : set.InverseTextColour, m_sequencerLoopsPar);
        if (m_image != null) m_image.Colour = open ? LevelSelectColour(set, m_position.y - 1) : set.LockedLevelButtonColour;
        SetShown(m_lock, !open);
    }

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
