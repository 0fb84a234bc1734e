using Cratebeat.Content.Templates;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Cratebeat.Tests.Engine.UI;
using Cratebeat.UI;
using Xunit;

namespace Cratebeat.Tests.UI;

public sealed class PopupTests : IDisposable
{
    private readonly UIFixture m_ui = new();
    private readonly Popup m_popup;
    private readonly List<Popup.Result> m_answers = new();

    public PopupTests()
    {
        m_popup = PopupTemplate.Build(m_ui.Root);
        m_popup.CloseHandler += m_answers.Add;
        m_ui.Frames();
    }

    public void Dispose()
    {
        if (m_popup.IsActive) m_popup.Hide();
        Input.SetSource(new NullInputSource());
    }

    private void Show(bool yes = true, bool no = true) => m_popup.Show("Settings/ResetProgress", yes, no);

    [Fact]
    public void It_opens_with_No_selected_so_Enter_alone_answers_No()
    {
        Show();
        Assert.True(Popup.Visible && m_popup.IsActive);
        Assert.Same(m_popup.m_noButton!.SceneObject, m_ui.Events.CurrentSelected);
        m_ui.Tap(Key.Enter);
        Assert.Equal(new[] { Popup.Result.No }, m_answers);
        Assert.False(Popup.Visible);
        m_ui.Frames(40);
        Assert.False(m_popup.IsActive); // gone once the dimmer has faded
    }

    [Theory]
    // buttons shown, answer to a press and release of Escape
    [InlineData(true, true, Popup.Result.No)]
    [InlineData(false, true, Popup.Result.No)]
    [InlineData(true, false, null)]     // with only Yes shown, back does nothing
    public void Escape_answers_No_when_No_is_shown(bool yes, bool no, Popup.Result? expected)
    {
        Show(yes, no);
        m_ui.Frames();
        m_ui.Tap(Key.Escape);
        m_ui.Frames();
        Assert.Equal(expected.HasValue ? new[] { expected.Value } : Array.Empty<Popup.Result>(), m_answers);
        Assert.Equal(!expected.HasValue, Popup.Visible);
    }

    [Fact]
    public void The_escape_press_that_opened_it_does_not_close_it_and_the_closing_one_is_not_also_back()
    {
        // A screen opens the popup on an Escape press; the release of that same press is not an answer.
        m_ui.Device.Hold(Key.Escape);
        m_ui.Frames();
        Show();
        m_ui.Frames();
        m_ui.Device.Release(Key.Escape);
        m_ui.Frames(2);
        Assert.Empty(m_answers);
        Assert.True(Popup.Visible);

        // The next press and release closes it, once; for that frame the screen behind must not take it as back.
        bool backSeenByScreen = false;
        var watcher = SceneObject.Create("Screen").AddComponent(new BackWatcher(() => backSeenByScreen = true));
        _ = watcher;
        m_ui.Device.Hold(Key.Escape);
        m_ui.Frames();
        Assert.True(Popup.IsCancelTaken);
        m_ui.Device.Release(Key.Escape);
        m_ui.Frames(3);
        Assert.Equal(new[] { Popup.Result.No }, m_answers);
        Assert.False(backSeenByScreen);
    }

    [Fact]
    public void Yes_answers_Yes_and_Hide_closes_without_an_answer()
    {
        Show();
        m_popup.m_yesButton!.Press();
        Assert.Equal(new[] { Popup.Result.Yes }, m_answers);
        Show();
        m_popup.Hide();
        Assert.False(Popup.Visible || m_popup.IsActive);
        Assert.Single(m_answers);
    }

    /// <summary>A screen behind the popup that goes back on an Escape release unless a popup has taken it.</summary>
    private sealed class BackWatcher : Component
    {
        private readonly Action m_back;
        public BackWatcher(Action back) => m_back = back;
        protected internal override void LateTick()
        {
            if (Input.GetButtonUp(Input.CANCEL) && !Popup.IsCancelTaken) m_back();
        }
    }
}
