/*
 * Drives a PlayerInputController with simulated mouse and keys and checks which direction it
 * reports. A test changes the rig's input source, then calls Frame, which updates the controller
 * inside a rig frame and records LastSwipe before and after. Those pairs matter because a new
 * direction shows up as a change across one update. The rig is created before the controller and
 * disposed after each test.
 */
using System.Numerics;
using Cratebeat.Board;
using Cratebeat.Engine;
using Cratebeat.Engine.InputDevices;
using Xunit;
using D = Cratebeat.Board.PlayerController.Direction;

namespace Cratebeat.Tests.Board;

public sealed class PlayerInputControllerTests : IDisposable
{
    private static readonly Vector2 START = new(200, 300);
    private readonly TouchRig m_rig = new(hasMouse: true);
    private readonly PlayerInputController m_input;
    private readonly List<(D Before, D After)> m_reads = new();

    public PlayerInputControllerTests()
    {
        // The rig's field initialiser has already run, so the component is created with the rig in
        // place.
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
        // Thirty units to the right of the press point are enough for a swipe; in the last step
        // below, +30 in Y reads as Up.
        m_rig.Source.MousePosition = START + new Vector2(30, 0);
        Frame();
        Assert.Equal(D.Right, m_input.LastSwipe);

        m_rig.Source.Hold(Key.Down);
        Frame();
        Assert.Equal((D.Right, D.Down), m_reads[^1]); // seen as a new swipe
        m_rig.Source.Release(Key.Down);
        Frame();
        Assert.Equal(D.None, m_input.LastSwipe); // letting the key go lifts, even with the mouse still down
        // The button has to come up first, so that the later press at START begins a new swipe.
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
        // W is still held here, so a further update must not bring its direction back after the
        // reset.
        Frame();
        Assert.Equal(D.None, m_input.LastSwipe);
        Assert.Equal(D.None, m_input.Swipe.LastSwipe);
        // The direction can also be set from outside, and reads back unchanged until the next
        // update.
        m_input.LastSwipe = D.Left;
        Assert.Equal(D.Left, m_input.LastSwipe);
    }
}
