/*
 * Checks how KeyInputController turns held keys into swipes and answers its rewind, restart and
 * leave queries, with no level running. Each test changes keys on the rig's source and then calls
 * Frame, which hands ManualUpdate to the rig for one frame, before reading the result. xUnit
 * builds a new instance for each test case, so no key or swipe carries over.
 */
using Cratebeat.Board;
using Cratebeat.Engine.InputDevices;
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
        // Ninety more frames show that the swipe lasts as long as the key is down, not just for
        // the frame of the press.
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
        // Left is already up, so no other key is down to take over the steering.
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
        // Right stays down through these frames, yet the swipe must not come back by itself.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(D.None, m_keys.LastSwipe);
        m_rig.Source.Release(Key.Right);
        // The release gets its own frame so that the controller can see the key up before it goes
        // down again.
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
            // Each key is let go before the next is held, so a true answer can only come from the
            // key under test.
            m_rig.Source.Release(key);
            Frame();
            Assert.False(KeyInputController.IsRewindHeld());
        }
        m_rig.Source.Hold(Key.R);
        Frame();
        Assert.True(KeyInputController.IsRestartPressed());
        Frame();
        Assert.False(KeyInputController.IsRestartPressed()); // once per press, not while held
        // R is still held here, so Escape has to register alongside another key.
        m_rig.Source.Press(Key.Escape);
        Frame();
        Assert.True(KeyInputController.IsLeavePressed());
    }
}
