/*
 * Checks the static list of released textures, which TakeReleased moves into the caller's list in
 * release order, naming a texture once however often it was released since the last take.
 */
using Cratebeat.Engine.Graphics;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public class TextureReleaseTests
{
    [Fact]
    public void A_released_texture_reaches_the_back_end_once_per_release()
    {
        var taken = new List<Texture>();
        // Drains whatever is already in the static list, so the exact comparison below sees just a
        // and b.
        Texture.TakeReleased(taken);
        taken.Clear();
        var a = new Texture("a", 1, 1);
        var b = new RenderTexture("b", 4, 4);
        a.Release();
        a.Release();
        b.Release();
        Texture.TakeReleased(taken);
        Assert.Equal(new Texture[] { a, b }, taken);

        taken.Clear();
        Texture.TakeReleased(taken);
        Assert.Empty(taken);

        a.Release();                      // used again and let go again
        Texture.TakeReleased(taken);
        Assert.Equal(new Texture[] { a }, taken);
    }
}
