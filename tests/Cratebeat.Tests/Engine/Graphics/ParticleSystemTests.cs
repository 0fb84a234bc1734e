/*
 * Checks emission, lifetime, motion, shapes and drawing of ParticleSystem by passing explicit time
 * steps to Simulate, so no result depends on a real clock. Make builds a runtime, a scene object
 * and a seeded system; each test then changes the settings it cares about, emits or steps, and
 * reads the count, the positions or IsAlive. The drawing test goes on through Submit into a
 * DrawQueue.
 */
using System.Numerics;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Xunit;

namespace Cratebeat.Tests.Engine.Graphics;

public class ParticleSystemTests
{
    private static ParticleSystem Make(Vector3 at)
    {
        _ = new Runtime();
        var o = SceneObject.Create("fx");
        o.Transform.Position = at;
        var ps = o.AddComponent<ParticleSystem>();
        // The fixed seed makes random shapes and ranges repeat from run to run. Zero speed keeps
        // particles where they were emitted, so any movement comes from what a test sets itself.
        ps.SetSeed(1);
        ps.StartLifetime = 1f;
        ps.StartSpeed = 0f;
        return ps;
    }

    [Fact]
    public void A_burst_is_capped_by_the_pool_and_dies_after_its_lifetime()
    {
        var ps = Make(Vector3.Zero);
        ps.MaxParticles = 10;
        ps.StartLifetime = new ParticleSystem.Range(0.5f, 1f);
        // Only 10 of the 25 fit the pool; the rest are dropped and not queued for later.
        ps.Emit(25);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        ps.Simulate(0.49f);
        Assert.Equal(10, ps.ParticleCount);        // nobody is shorter-lived than 0.5 s
        // The total is now 1.01 s, just past the longest possible life, so every particle is dead
        // whatever lifetime it drew.
        ps.Simulate(0.52f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Theory]
    // rate per second, simulation speed, seconds stepped at 60 Hz, particles expected
    [InlineData(30f, 1f, 1f, 30)]
    [InlineData(30f, 0.5f, 1f, 15)]
    [InlineData(7f, 1f, 0.5f, 3)]                // fractions carry over instead of being lost or rounded up
    [InlineData(30f, 0f, 1f, 0)]                 // frozen
    public void Emission_rate_follows_scaled_time(float rate, float speed, float seconds, int expected)
    {
        var ps = Make(Vector3.Zero);
        // Far longer than the time stepped, so nothing dies and the count equals the number
        // emitted.
        ps.StartLifetime = 100f;
        ps.EmissionRate = rate;
        ps.SimulationSpeed = speed;
        int steps = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < steps; i++) ps.Simulate(1f / 60f);
        // The third case comes to 7 * 0.5 = 3.5, of which 3 are whole. One fewer is accepted
        // because sixtieths summed in floating point can fall just short of the last particle.
        Assert.InRange(ps.ParticleCount, expected - 1, expected);
        // A system with an emission rate counts as alive even when frozen with no particles at
        // all.
        Assert.Equal(rate > 0f, ps.IsAlive);
    }

    [Fact]
    public void Stop_ends_emission_but_live_particles_finish_unless_cleared()
    {
        var ps = Make(Vector3.Zero);
        ps.EmissionRate = 60f;
        for (int i = 0; i < 30; i++) ps.Simulate(1f / 60f);
        int live = ps.ParticleCount;
        Assert.True(live > 0);
        ps.Stop();
        ps.Simulate(0.1f);
        // The oldest particle is about 0.6 s into its 1 s life, so none has died yet and an
        // unchanged count means none was born either.
        Assert.Equal(live, ps.ParticleCount);
        Assert.True(ps.IsAlive);
        ps.Simulate(1f);
        Assert.False(ps.IsAlive);

        ps.Play();
        ps.Simulate(0.5f);
        Assert.True(ps.ParticleCount > 0);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Gravity_and_speed_move_particles_and_emit_positions_override_the_systems()
    {
        var ps = Make(new Vector3(5f, 5f, 2f));
        ps.Gravity = new Vector2(0f, -10f);
        ps.Emit(1, new ParticleSystem.EmitParams { Position = new Vector2(-3f, 1f) });
        // The override supplies x and y only; z still comes from the system's own position.
        Assert.Equal(new Vector3(-3f, 1f, 2f), ps.GetParticlePosition(0));
        for (int i = 0; i < 30; i++) ps.Simulate(1f / 60f);
        var p = ps.GetParticlePosition(0);
        Assert.Equal(-3f, p.X, 3);
        // The middle of the range is 1 - 1.25 = -0.25. Stepping in sixtieths strays from the exact
        // curve by roughly 0.04, well inside the margin of 0.2.
        Assert.InRange(p.Y, 1f - 10f * 0.5f * 0.25f - 0.2f, 1f - 10f * 0.5f * 0.25f + 0.2f);  // about g t^2 / 2

        var mover = Make(Vector3.Zero);
        mover.StartSpeed = 4f;
        // Direction 0 points along +x, and without spread 4 units per second for 0.5 s gives x = 2
        // and y = 0.
        mover.Direction = 0f;
        mover.DirectionSpread = 0f;
        mover.Emit(1);
        mover.Simulate(0.5f);
        Assert.Equal(2f, mover.GetParticlePosition(0).X, 3);
        Assert.Equal(0f, mover.GetParticlePosition(0).Y, 3);
    }

    [Theory]
    [InlineData(ParticleSystem.ShapeKind.Point)]
    [InlineData(ParticleSystem.ShapeKind.Circle)]
    [InlineData(ParticleSystem.ShapeKind.Box)]
    public void Particles_start_inside_the_emit_shape(ParticleSystem.ShapeKind shape)
    {
        var centre = new Vector3(2f, -1f, 0f);
        var ps = Make(centre);
        ps.Shape = shape;
        ps.ShapeRadius = 0.75f;
        ps.ShapeBoxSize = new Vector2(2f, 0.5f);
        // Raised before the burst, since the pool size caps what Emit can add.
        ps.MaxParticles = 400;
        ps.Emit(400);
        float farthest = 0f;
        for (int i = 0; i < ps.ParticleCount; i++)
        {
            var d = ps.GetParticlePosition(i) - centre;
            switch (shape)
            {
                case ParticleSystem.ShapeKind.Point: Assert.Equal(Vector3.Zero, d); break;
                case ParticleSystem.ShapeKind.Circle: Assert.True(new Vector2(d.X, d.Y).Length() <= 0.75f + 1e-4f); break;
                // The box size is its full extent, so offsets from the centre reach half of it: 1
                // across and 0.25 up or down.
                default: Assert.InRange(d.X, -1f, 1f); Assert.InRange(d.Y, -0.25f, 0.25f); break;
            }
            farthest = MathF.Max(farthest, new Vector2(d.X, d.Y).Length());
        }
        if (shape != ParticleSystem.ShapeKind.Point) Assert.True(farthest > 0.5f, "the shape should be filled, not just its centre");
    }

    [Fact]
    public void All_live_particles_go_out_as_one_draw_with_colour_and_size_over_lifetime()
    {
        var ps = Make(Vector3.Zero);
        ps.StartColour = new Colour(1f, 0.5f, 0.25f, 1f);
        ps.StartSize = 1f;
        // The functions receive the fraction of life gone by. After 0.5 s of a 1 s life t is 0.5,
        // so alpha is halved and size is 1 - 0.25 = 0.75.
        ps.ColourOverLifetime = t => new Colour(1f, 1f, 1f, 1f - t);
        ps.SizeOverLifetime = t => 1f - t * 0.5f;
        ps.Emit(20);
        ps.Simulate(0.5f);

        var q = new DrawQueue();
        ps.Submit(q);
        Assert.Equal(1, q.CommandCount);
        Assert.Equal(20 * 4, q.VertexCount);
        Assert.Equal(1, q.BuildBatches());
        var v = q.Vertices;
        Assert.Equal(Colour32.From(new Colour(1f, 0.5f, 0.25f, 0.5f)), v[0].Colour);
        // Half way through its life the sprite is 0.75 across.
        float width = MathF.Abs(v[2].Position.X - v[0].Position.X);
        Assert.Equal(0.75f, width, 3);

        ps.Clear();
        var empty = new DrawQueue();
        ps.Submit(empty);
        Assert.Equal(0, empty.CommandCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst()
    {
        Vector3 Run()
        {
            var ps = Make(Vector3.Zero);
            ps.Shape = ParticleSystem.ShapeKind.Circle;
            ps.StartSpeed = new ParticleSystem.Range(1f, 3f);
            ps.SetSeed(42);
            ps.Emit(5);
            ps.Simulate(0.25f);
            // The fifth particle depends on the random draws made for the four before it, so a
            // difference anywhere earlier in the sequence would tend to show here.
            return ps.GetParticlePosition(4);
        }
        Assert.Equal(Run(), Run());
    }
}
