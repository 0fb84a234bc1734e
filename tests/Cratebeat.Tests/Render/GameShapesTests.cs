/*
 * Checks that the game's own shapes sit on the same texture as the plain white sprite, so drawing
 * them needs no texture change, and that the default atlas takes no more shapes once it is in use.
 */
using Cratebeat.Engine.Graphics;
using Cratebeat.Render;
using Xunit;

namespace Cratebeat.Tests.Render;

public class GameShapesTests
{
    [Theory]
    [InlineData(GameShapes.BAR)]
    [InlineData(GameShapes.KNOB)]
    [InlineData(GameShapes.ICON_STAR)]
    [InlineData(GameShapes.ICON_CHEVRON_RIGHT)]
    [InlineData(GameShapes.ICON_CROSS)]
    public void The_games_shapes_share_the_default_atlas_texture_with_the_plain_ones(string name)
    {
        var atlas = SpriteAtlas.Default;
        Assert.True(atlas.TryGet(name, out var sprite), name + " is in the default atlas");
        Assert.Same(atlas.Get(SpriteAtlas.WHITE).Texture, sprite.Texture);
    }

    [Fact]
    public void Shapes_added_once_the_atlas_is_in_use_are_refused()
    {
        // Reading the atlas first puts it in use, whichever test runs first.
        _ = SpriteAtlas.Default;
        Assert.Throws<InvalidOperationException>(() => SpriteAtlas.AddDefaultShapes(b => b.Add("Late", 8, 8, _ => 1f)));
        Assert.False(SpriteAtlas.Default.TryGet("Late", out _));
    }
}
