using Cratebeat.Engine;
using Cratebeat.Engine.UI;

namespace Cratebeat.UI.Widgets;

/// <summary>
/// A toggle whose target graphic shows whether it is on: the disabled colour when it cannot be used, the pressed
/// colour while pressed, its own "on" colour when on, else the normal or highlighted colour.
/// </summary>
public class ToggleEx : Toggle
{
    public Colour m_onColor = Colour.White;

    public ToggleEx() { ValueChanged.AddListener(_ => RefreshTint(false)); }

    protected override void OnStateChanged(SelectionState state, bool instant)
    {
        if (!UseColourTint) return;
        ShowTint(state, instant);
    }

    private void RefreshTint(bool instant) => ShowTint(CurrentState, instant);

    private void ShowTint(SelectionState state, bool instant)
    {
        var g = TargetGraphic;
        if (g == null || !UseColourTint) return;
        g.CrossFadeColour(TintFor(state), instant ? 0f : Colours.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    /// <summary>The colour the target takes in a state, given whether the toggle is on.</summary>
    public Colour TintFor(SelectionState state)
    {
        var block = Colours;
        if (!IsInteractable()) return block.Disabled;
        if (state == SelectionState.Pressed) return block.Pressed;
        bool highlighted = state is SelectionState.Highlighted or SelectionState.Selected;
        if (!highlighted && !IsOn) return block.Normal;
        if (IsOn) return m_onColor;
        return block.Highlighted;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        ValueChanged.AddListener(_ => RefreshTint(false));
    }
}
