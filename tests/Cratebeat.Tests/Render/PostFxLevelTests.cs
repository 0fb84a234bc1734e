using Cratebeat.Core;
using Cratebeat.Engine.Graphics;
using Cratebeat.Tests.Board;
using Xunit;
using P = Cratebeat.Engine.Graphics.PostChain.Pass;

namespace Cratebeat.Tests.Render;

/// <summary>The main camera's passes in a level of the real game at each effects level.</summary>
public sealed class PostFxLevelTests
{
    private static P[] Passes()
    {
        var passes = new P[PostChain.MAX_PASSES];
        int n = PostChain.Plan(Camera.Main!.PostEffects, passes);
        return passes[..n];
    }

    [Fact]
    public void The_lowest_level_shows_the_picture_plain_and_each_level_up_brings_its_stages_back()
    {
        using var game = new GameplayFixture(GameplayFixture.Parse("name: t", "@$.-"));
        var save = SaveController.Instance!;
        // In play the level asks for its trail; the top level adds the glow.
        save.CurrentFxLevel = SaveController.FxLevelMax;
        game.Step();
        Assert.Equal(new[] { P.MotionBlur, P.BloomBright, P.BloomHorizontal, P.BloomVertical, P.Composite }, Passes());
        save.CurrentFxLevel = SaveController.FxLevelMin;
        game.Step();
        Assert.Equal(new[] { P.Copy }, Passes());
        save.CurrentFxLevel = SaveController.FxLevelMin + 1;
        game.Step();
        Assert.Equal(new[] { P.MotionBlur, P.Composite }, Passes());
    }
}
