using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Cratebeat.Engine.UI;
using Xunit;
using D = Cratebeat.Board.PlayerController.Direction;

namespace Cratebeat.Tests.Board;

public sealed class KeyInputTests : IDisposable
{
    private readonly TouchRig m_rig = new(hasMouse: true);
    private readonly KeyInputController m_keys = new();

    public void Dispose() => m_rig.Dispose();

    private void Frame() => m_rig.Frame(m_keys.ManualUpdate);

    [Theory]
    [InlineData(Key.Up, D.Up)]
    [InlineData(Key.W, D.Up)]
    [InlineData(Key.Down, D.Down)]
    [InlineData(Key.S, D.Down)]
    [InlineData(Key.Left, D.Left)]
    [InlineData(Key.A, D.Left)]
    [InlineData(Key.Right, D.Right)]
    [InlineData(Key.D, D.Right)]
    public void A_key_down_is_a_swipe_held_while_the_key_is_and_lifted_with_it(Key key, D direction)
    {
        m_rig.Source.Hold(key);
        Frame();
        Assert.Equal(direction, m_keys.LastSwipe);
        for (int i = 0; i < 90; i++) Frame();
        Assert.Equal(direction, m_keys.LastSwipe);
        m_rig.Source.Release(key);
        Frame();
        Assert.Equal(D.None, m_keys.LastSwipe);
    }

    [Fact]
    public void The_latest_key_steers_and_letting_it_go_lifts_the_finger()
    {
        m_rig.Source.Hold(Key.Left);
        Frame();
        m_rig.Source.Hold(Key.Up);
        Frame();
        Assert.Equal(D.Up, m_keys.LastSwipe);
        m_rig.Source.Release(Key.Left); // not the steering key: nothing changes
        Frame();
        Assert.Equal(D.Up, m_keys.LastSwipe);
        m_rig.Source.Release(Key.Up);
        Frame();
        Assert.Equal(D.None, m_keys.LastSwipe);
        Assert.Equal(Key.None, m_keys.HeldKey);
    }

    [Fact]
    public void After_a_reset_a_held_key_must_be_pressed_again()
    {
        m_rig.Source.Hold(Key.Right);
        Frame();
        m_keys.Reset();
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(D.None, m_keys.LastSwipe);
        m_rig.Source.Release(Key.Right);
        Frame();
        m_rig.Source.Hold(Key.Right);
        Frame();
        Assert.Equal(D.Right, m_keys.LastSwipe);
    }

    [Fact]
    public void Rewind_restart_and_leave_keys()
    {
        foreach (var key in new[] { Key.Z, Key.U, Key.Backspace })
        {
            m_rig.Source.Hold(key);
            Frame();
            Assert.True(KeyInputController.IsRewindHeld(), key + " rewinds while held");
            Assert.True(((IInputController)m_keys).RewindHeld);
            m_rig.Source.Release(key);
            Frame();
            Assert.False(KeyInputController.IsRewindHeld());
        }
        m_rig.Source.Hold(Key.R);
        Frame();
        Assert.True(KeyInputController.IsRestartPressed());
        Frame();
        Assert.False(KeyInputController.IsRestartPressed()); // once per press, not while held
        m_rig.Source.Press(Key.Escape);
        Frame();
        Assert.True(KeyInputController.IsLeavePressed());
    }
}

public sealed class PlayerInputControllerTests : IDisposable
{
    private static readonly Vector2 START = new(200, 300);
    private readonly TouchRig m_rig = new(hasMouse: true);
    private readonly PlayerInputController m_input;
    private readonly List<(D Before, D After)> m_reads = new();

    public PlayerInputControllerTests()
    {
        m_input = SceneObject.Create("Input").AddComponent<PlayerInputController>();
        m_rig.Frame();
    }

    public void Dispose() => m_rig.Dispose();

    /// <summary>Reads as the player controller does: before and after the update.</summary>
    private void Frame() => m_rig.Frame(() =>
    {
        var before = m_input.LastSwipe;
        m_input.ManualUpdate();
        m_reads.Add((before, m_input.LastSwipe));
    });

    [Fact]
    public void It_makes_its_swipe_half_beside_it()
    {
        Assert.Same(m_input.GetComponent<SwipeController>(), m_input.Swipe);
        var all = new List<SwipeController>();
        m_input.SceneObject.GetComponents(all);
        Assert.Single(all);
    }

    [Fact]
    public void A_key_takes_over_from_a_held_mouse_swipe_and_a_new_swipe_from_a_held_key()
    {
        m_rig.Source.MousePosition = START;
        m_rig.Source.HoldMouseButton(0);
        Frame();
        m_rig.Source.MousePosition = START + new Vector2(30, 0);
        Frame();
        Assert.Equal(D.Right, m_input.LastSwipe);

        m_rig.Source.Hold(Key.Down);
        Frame();
        Assert.Equal((D.Right, D.Down), m_reads[^1]); // seen as a new swipe
        m_rig.Source.Release(Key.Down);
        Frame();
        Assert.Equal(D.None, m_input.LastSwipe); // letting the key go lifts, even with the mouse still down
        m_rig.Source.ReleaseMouseButton(0);
        Frame();

        m_rig.Source.Hold(Key.Left);
        Frame();
        m_rig.Source.MousePosition = START;
        m_rig.Source.HoldMouseButton(0);
        Frame();
        m_rig.Source.MousePosition = START + new Vector2(0, 30);
        Frame();
        Assert.Equal((D.Left, D.Up), m_reads[^1]);
    }

    [Fact]
    public void Rewind_is_read_through_the_interface_and_a_swipe_alone_never_rewinds()
    {
        IInputController input = m_input;
        IInputController swipe = m_input.Swipe;
        m_rig.Source.Hold(Key.Backspace);
        m_rig.Frame(); // read without any update of the controller: rewinding shuts player input
        Assert.True(input.RewindHeld);
        Assert.False(swipe.RewindHeld);
        m_rig.Source.Release(Key.Backspace);
        m_rig.Frame();
        Assert.False(input.RewindHeld);
    }

    [Fact]
    public void Reset_clears_both_halves()
    {
        m_rig.Source.Hold(Key.W);
        Frame();
        m_input.Reset();
        Assert.Equal(D.None, m_input.LastSwipe);
        Frame();
        Assert.Equal(D.None, m_input.LastSwipe);
        Assert.Equal(D.None, m_input.Swipe.LastSwipe);
        m_input.LastSwipe = D.Left;
        Assert.Equal(D.Left, m_input.LastSwipe);
    }
}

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
        var pc = Cratebeat.Content.Scenes.StartupScene.PlayerControllerTemplate.Instantiate();
        var swipe = pc.GetComponent<SwipeController>()!;
        var areaObj = SceneObject.Create("Area");
        var area = areaObj.AddComponent<SwipeArea>();
        Assert.Same(area, swipe.SwipeArea);
        areaObj.SetActive(false);
        Assert.Null(swipe.SwipeArea);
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
        group.Interactable = !on;
        group.BlocksRaycasts = !on;
        var enabler = o.AddComponent(new CanvasGroupInputEnabler { m_canvas = group });
        enabler.EnableInput(value);
        Assert.Equal(on, group.Interactable);
        Assert.Equal(on, group.BlocksRaycasts);
    }
}
