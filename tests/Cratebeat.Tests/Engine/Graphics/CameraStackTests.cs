using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public class CameraStackTests
{
    /// <summary>
    /// Cameras written as letters in drawing order: upper case draws to the screen, lower case into a texture,
    /// '*' after a letter marks the main camera. Expected lists are the same letters (main mark dropped).
    /// </summary>
    [Theory]
    [InlineData("A*", "", "A", "", true)]
    [InlineData("A*B", "", "A", "B", true)]                 // an interface camera after the main draws over the effects
    [InlineData("BA*C", "", "BA", "C", true)]               // a backdrop before the main goes through them
    [InlineData("Ab*C", "b", "AC", "", false)]              // main draws into a texture: no screen effects
    [InlineData("aA*b", "ab", "A", "", true)]               // texture cameras first, whatever their depth
    [InlineData("AB", "", "AB", "", false)]                 // no main camera
    [InlineData("", "", "", "", false)]
    public void Cameras_split_around_the_main_one(string cameras, string textures, string under, string over, bool effects)
    {
        _ = new Runtime();
        var ordered = new List<Camera>();
        Camera? main = null;
        for (int i = 0; i < cameras.Length; i++)
        {
            char c = cameras[i];
            if (c == '*') continue;
            var cam = SceneObject.Create(c.ToString()).AddComponent<Camera>();
            if (char.IsLower(c)) cam.TargetTexture = new RenderTexture(c + "rt", 8, 8);
            if (i + 1 < cameras.Length && cameras[i + 1] == '*') { cam.IsMain = true; main = cam; }
            ordered.Add(cam);
        }
        List<Camera> t = new(), u = new(), o = new();
        Assert.Equal(effects, CameraStack.Split(ordered, main, t, u, o));
        Assert.Equal(textures, Names(t));
        Assert.Equal(under, Names(u));
        Assert.Equal(over, Names(o));
    }

    private static string Names(List<Camera> cams)
    {
        var s = "";
        foreach (var c in cams) s += c.SceneObject.Name;
        return s;
    }
}
