/*
 * Covers three small components, each added to a fresh object in the test's own runtime. The
 * resolution selector and the sorting order act as soon as they are added, so their tests step no
 * frames. The rotation is checked twice, as a plain function of time and by running the clock.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Render;
using Xunit;

namespace Cratebeat.Tests.Render;

/// <summary>The small per-scene components: one-resolution artwork, a fixed sorting order, a steady turn.</summary>
public sealed class SceneHelpersTests : IDisposable
{
    private readonly Runtime m_rt = new();

    /// <summary>
    /// The screen size is static, so it is put back for the tests that follow.
    /// </summary>
    public void Dispose() => Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);

    [Theory]
    [InlineData(1920, 1080, 1920, 1080, false, true)]
    [InlineData(1920, 1080, 1920, 1080, true, false)]   // inverted: hidden exactly there
    [InlineData(1280, 720, 1920, 1080, true, true)]
    [InlineData(1280, 720, 1920, 1080, false, false)]
    [InlineData(1080, 1920, 1920, 1080, false, false)]  // turned round is another size
    public void A_resolution_selector_keeps_its_object_only_at_its_size(int w, int h, int wantW, int wantH, bool invert, bool active)
    {
        // The size must be set before the selector is added, because it decides then whether its
        // object stays active.
        Screen.SetSize(w, h);
        var cam = SceneObject.Create("Camera").AddComponent<Camera>();
        cam.IsMain = true;
        var o = SceneObject.Create("Frame");
        o.AddComponent(new ResolutionSelector { m_width = wantW, m_height = wantH, m_invertTest = invert });
        Assert.Equal(active, o.ActiveSelf);
    }

    [Fact]
    public void A_sorting_order_component_sets_its_renderers_order_when_made()
    {
        var o = SceneObject.Create("Sprite");
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = 3;
        o.AddComponent(new RendererSortingOrder { m_sortingOrder = -7 });
        Assert.Equal(-7, sprite.SortingOrder);
        // Nothing to set on an object without a renderer.
        SceneObject.Create("Empty").AddComponent(new RendererSortingOrder { m_sortingOrder = 2 });
    }

    /// <summary>
    /// The time is wrapped first and then multiplied by the speed: 370 s becomes 10 s, giving 10
    /// degrees. The product is not wrapped, so 100 s at -0.5 stays -50.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1f, 0f)]
    [InlineData(90.0, 1f, 90f)]
    [InlineData(45.0, 2f, 90f)]
    [InlineData(360.0, 1f, 0f)]     // wraps every 360 seconds
    [InlineData(370.0, 1f, 10f)]
    [InlineData(100.0, -0.5f, -50f)]
    public void A_rotation_turns_at_its_speed_from_the_time_wrapped_into_360_seconds(double time, float speed, float degrees)
        => Assert.Equal(degrees, RotateZ.AngleAt(time, speed), 4);

    [Fact]
    public void A_rotating_object_turns_with_the_clock()
    {
        var o = SceneObject.Create("Spinner");
        o.AddComponent(new RotateZ { m_speed = 30f });
        for (int i = 0; i < 60; i++) m_rt.Step(1f / 60f, (i + 1) / 60.0);
        // After one second at 30 degrees per second the angle is 30; a frame adds half a degree,
        // so the range allows two frames either way.
        Assert.InRange(o.Transform.LocalAngle, 29f, 31f);
    }
}
