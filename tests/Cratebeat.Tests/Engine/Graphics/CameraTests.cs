/*
 * Checks the camera's arithmetic and the choice of the main camera without a window. A render
 * texture stands in for the screen and sets the pixel size. The expected numbers rest on a square
 * board of 16 by 16 units centred on (7.5, -7.5), which therefore reaches from -0.5 to 15.5
 * across.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public class CameraTests
{
    [Theory]
    // width, height, aspect, expected size
    [InlineData(16f, 16f, 0.5625f, 14.2222f)]  // portrait 16:9: the width limits
    [InlineData(16f, 16f, 1.7778f, 8f)]        // landscape: the height limits, the board still fits
    [InlineData(16f, 16f, 1f, 8f)]
    [InlineData(17f, 0f, 0.6f, 14.1667f)]      // a padded width only
    public void Fit_takes_whichever_of_width_or_height_limits(float w, float h, float aspect, float expected)
    {
        // The size is half the visible height, the larger of h / 2 and w / (2 * aspect). For 16 by
        // 16 at 0.5625 that is 16 / 1.125 = 14.2222 against 8, so the width decides.
        float size = Camera.FitOrthographicSize(w, h, aspect);
        Assert.Equal(expected, size, 3);
        // The side that limits fits exactly, so a small tolerance is needed for float rounding.
        Assert.True(size * 2f >= h - 1e-4f);
        Assert.True(size * 2f * aspect >= w - 1e-4f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void World_and_screen_points_round_trip_and_the_board_fits(int pw, int ph)
    {
        var rt = new Runtime();
        var cam = SceneObject.Create("cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture("rt", pw, ph);
        cam.Transform.Position = new Vector3(7.5f, -7.5f, -10f);
        cam.Fit(16f, 16f);

        var centre = cam.WorldToScreenPoint(new Vector3(7.5f, -7.5f, 0f));
        Assert.Equal(pw / 2f, centre.X, 3);
        Assert.Equal(ph / 2f, centre.Y, 3);
        // Z is the distance in front of the camera: from -10 to 0 makes 10.
        Assert.Equal(10f, centre.Z, 3);

        // Two opposite board corners and a point inside, at different depths, so the way back must
        // restore Z too.
        foreach (var world in new[] { new Vector3(-0.5f, 0.5f, 0), new Vector3(15.5f, -15.5f, 2), new Vector3(3.25f, -9f, -1) })
        {
            var s = cam.WorldToScreenPoint(world);
            Assert.InRange(s.X, -0.01f, pw + 0.01f);   // every board corner is on screen
            Assert.InRange(s.Y, -0.01f, ph + 0.01f);
            var back = cam.ScreenToWorldPoint(s);
            Assert.Equal(world.X, back.X, 3);
            Assert.Equal(world.Y, back.Y, 3);
            Assert.Equal(world.Z, back.Z, 3);
        }
        // y grows upward on screen, as it does in the world.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > cam.WorldToScreenPoint(Vector3.Zero).Y);
    }

    [Fact]
    public void Main_is_the_active_enabled_camera_marked_main()
    {
        var rt = new Runtime();
        var other = SceneObject.Create("other").AddComponent<Camera>();
        // A camera that is active and enabled but not marked does not count as the main one.
        Assert.Null(Camera.Main);
        var main = SceneObject.Create("main").AddComponent<Camera>();
        main.IsMain = true;
        Assert.Same(main, Camera.Main);
        main.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        main.SceneObject.SetActive(true);
        other.Depth = 5;
        var list = new List<Camera>();
        Camera.GetCameras(rt, list);
        // The list goes by Depth and not by creation: other was made first, but its depth of 5
        // puts it last.
        Assert.Equal(new[] { main, other }, list);
    }
}
