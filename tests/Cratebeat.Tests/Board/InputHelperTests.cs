/*
 * Checks four input helpers: the swipe area, the enable-input announcement, the button shortcut
 * keys and the canvas group enabler. TouchRig supplies the scripted keys and the frames. A key or
 * a component's start only takes effect once a frame is run, so the tests step the rig between
 * setting something up and checking it. Preferences are static, so they are reopened before and
 * after each test.
 */
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Xunit;

namespace Cratebeat.Tests.Board;

public sealed class InputHelperTests : IDisposable
{
    private readonly TouchRig m_rig = new(hasMouse: true);

    public InputHelperTests() => Preferences.Open(null);

    public void Dispose()
    {
        m_rig.Dispose();
        Preferences.Open(null);
    }

    [Fact]
    public void A_swipe_area_registers_with_the_player_controllers_swipe_controller_while_enabled()
    {
        // The controller has to exist before the area is added, because the area registers as it
        // is added, with no frame run.
        var pc = Cratebeat.Content.Scenes.StartupScene.PlayerControllerTemplate.Instantiate();
        var swipe = pc.GetComponent<SwipeController>()!;
        var areaObj = SceneObject.Create("Area");
        var area = areaObj.AddComponent<SwipeArea>();
        Assert.Same(area, swipe.SwipeArea);
        areaObj.SetActive(false);
        Assert.Null(swipe.SwipeArea);
        // The handlers are called directly on an object that is now inactive, so IsPointerInside
        // follows these calls alone.
        area.OnPointerEnter(new PointerEvent(null));
        Assert.True(area.IsPointerInside);
        area.OnPointerExit(new PointerEvent(null));
        Assert.False(area.IsPointerInside);
    }

    [Fact]
    public void Enable_input_announces_its_setting_when_it_starts()
    {
        var bus = SceneObject.Create("Bus").AddComponent<EventManager>();
        var heard = new List<object?>();
        // Listening starts before the component is made; an announcement at creation would
        // otherwise go unheard and the empty check below would prove nothing.
        bus.RegisterEventCallback(EventManager.Event.EnableInput, p => heard.Add(p));
        SceneObject.Create("Off").AddComponent(new EnableInput { Enable = false });
        Assert.Empty(heard); // at its start, not its creation
        m_rig.Frame();
        Assert.Equal(new object?[] { false }, heard);
    }

    [Fact]
    public void Shortcut_keys_press_only_the_first_released_button_and_none_while_typing()
    {
        var presses = new List<string>();
        ButtonShortcutKey Make(string name, Key key)
        {
            var o = SceneObject.Create(name);
            o.AddComponent<Button>().Clicked.AddListener(() => presses.Add(name));
            return o.AddComponent(new ButtonShortcutKey { m_shortcutKey = key });
        }
        // List order settles a tie: P and F are released in the same frame below, and Paint stands
        // before Fill.
        var list = new List<ButtonShortcutKey> { Make("Erase", Key.E), Make("Paint", Key.P), Make("Fill", Key.F) };

        m_rig.Source.Hold(Key.P);
        m_rig.Source.Hold(Key.F);
        m_rig.Frame();
        ButtonShortcutKey.UpdateShortcutKeys(list, textFieldFocused: false);
        Assert.Empty(presses); // on release, not on press
        m_rig.Source.Release(Key.P);
        m_rig.Source.Release(Key.F);
        m_rig.Frame();
        ButtonShortcutKey.UpdateShortcutKeys(list, textFieldFocused: true);
        Assert.Empty(presses);
        // No frame has passed since the call with a focused text field, so the same release is
        // still there to be read, and only the focus differs.
        ButtonShortcutKey.UpdateShortcutKeys(list, textFieldFocused: false);
        Assert.Equal(new[] { "Paint" }, presses);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_canvas_group_enabler_takes_one_as_on_and_anything_else_as_off(int value, bool on)
    {
        var o = SceneObject.Create("Group");
        var group = o.AddComponent<CanvasGroup>();
        // Starts from the opposite of the expected state, so a call that did nothing would fail.
        group.Interactable = !on;
        group.BlocksRaycasts = !on;
        var enabler = o.AddComponent(new CanvasGroupInputEnabler { m_canvas = group });
        enabler.EnableInput(value);
        Assert.Equal(on, group.Interactable);
        Assert.Equal(on, group.BlocksRaycasts);
    }
}
