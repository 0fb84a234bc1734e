/*
 * Puts EventResponder, EmitUIClickEvent and VersionText on scene objects and checks when each of
 * them acts. The first two run against a fully started Boot, because start-up makes the event bus
 * they use; the label needs no more than its object being activated. The order of AddBoot,
 * AddComponent, SetActive and Step in each test decides when a component begins or stops
 * listening.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.UI;
using Xunit;
using E = Cratebeat.Core.EventManager.Event;

namespace Cratebeat.Tests.Core;

/// <summary>The small components that sit between scene data and the bus.</summary>
public sealed class BusAdapterTests : IDisposable
{
    private readonly BootHarness m_h = new();

    public void Dispose() => m_h.Dispose();

    [Fact]
    public void An_event_responder_answers_after_start_up_and_stays_deaf_once_disabled()
    {
        int calls = 0;
        var obj = SceneObject.Create("Responder");
        var responder = new EventResponder { m_event = E.PackComplete };
        responder.m_handlers.Add(() => calls++);
        obj.AddComponent(responder); // before Boot: it waits for the end of start-up
        m_h.AddBoot();
        m_h.StepUntilInitialised();

        EventManager.Instance!.BroadcastEvent(E.PackComplete, 1.0f);
        // A different event from m_event, so it must not raise the count.
        EventManager.Instance.BroadcastEvent(E.Quit, null);
        Assert.Equal(1, calls);

        obj.SetActive(false);
        // Enabling the object again does not bring the subscription back, and the count stays at
        // 1.
        obj.SetActive(true);
        m_h.Step();
        EventManager.Instance.BroadcastEvent(E.PackComplete, null);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_click_on_the_button_beside_it_broadcasts_one_ui_click_without_payload()
    {
        m_h.AddBoot();
        m_h.StepUntilInitialised();
        var heard = new List<object?>();
        EventManager.Instance!.RegisterEventCallback(E.UIClick, p => heard.Add(p));
        var obj = SceneObject.Create("Button");
        var button = obj.AddComponent<Button>();
        obj.AddComponent<EmitUIClickEvent>();
        m_h.Step(); // listens from its start
        Assert.True(button.Press());
        Assert.Equal(new object?[] { null }, heard);

        SceneObject.Destroy(obj);
        m_h.Step();
        // Raises the click directly on the destroyed button; a listener still attached would add a
        // second entry.
        button.Clicked.Invoke();
        Assert.Single(heard);
    }

    [Fact]
    public void The_version_label_shows_the_build_version_when_shown()
    {
        var obj = SceneObject.Create("Version");
        var label = obj.AddComponent<Text>();
        label.Value = "old";
        obj.SetActive(false);
        // Added while the object is inactive, so the old text must survive until activation.
        obj.AddComponent<VersionText>();
        Assert.Equal("old", label.Value);
        obj.SetActive(true);
        Assert.Equal("1.1.0", label.Value);
    }
}
