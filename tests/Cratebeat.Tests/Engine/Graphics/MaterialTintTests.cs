/*
 * Checks that text, particles and sprites each bring the material's colour into their vertices:
 * with their own colours left at the defaults, the first vertex of each must equal the tint
 * exactly.
 */
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public class MaterialTintTests
{
    [Fact]
    public void A_material_tint_colours_text_and_particles_as_it_does_sprites()
    {
        _ = new Runtime();
        var tint = new Material("half red") { Colour = new Colour(1f, 0f, 0f, 0.5f) };
        var atlas = new Texture("glyphs", 8, 8, new byte[256]);
        var font = new Font("f", atlas, 8, new[] { new Font.Glyph('A', new RectInt(0, 0, 4, 8), 0, 0, 5) });

        var text = SceneObject.Create("t").AddComponent<TextRenderer>();
        text.Font = font;
        text.Text = "A";
        text.Material = tint;
        var fx = SceneObject.Create("p").AddComponent<ParticleSystem>();
        fx.Material = tint;
        // A system with no live particles submits nothing, so there would be no vertex to read.
        fx.Emit(1);
        var sprite = SceneObject.Create("s").AddComponent<SpriteRenderer>();
        sprite.Sprite = SpriteAtlas.Default.Get(SpriteAtlas.ROUNDED_SQUARE);
        sprite.Material = tint;

        var expected = Colour32.From(new Colour(1f, 0f, 0f, 0.5f));
        foreach (Renderer r in new Renderer[] { text, fx, sprite })
        {
            // A new queue for each renderer makes vertex 0 belong to the one under test.
            var q = new DrawQueue();
            r.Submit(q);
            Assert.Equal(expected, q.Vertices[0].Colour);
        }
    }
}
