using System.Numerics;

namespace Cratebeat.Engine.Graphics;

/// <summary>
/// Short-lived sprites simulated in world space: bursts through <see cref="Emit(int)"/>, a steady stream
/// through <see cref="EmissionRate"/> while playing. The pool is fixed by <see cref="MaxParticles"/>, so playing
/// never allocates; all live particles go out as one mesh, one draw call.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public enum ShapeKind { Point, Circle, Box }

    /// <summary>A value picked uniformly between two bounds for each particle.</summary>
    public readonly record struct Range(float Min, float Max)
    {
        public static implicit operator Range(float v) => new(v, v);
        internal float Pick(Random rng) => Min == Max ? Min : Min + (float)rng.NextDouble() * (Max - Min);
    }

    /// <summary>Overrides for one <see cref="Emit(int, in EmitParams)"/> call.</summary>
    public struct EmitParams
    {
        /// <summary>World x and y to emit at (z stays the system's); null emits at the system's position.</summary>
        public Vector2? Position;
        public Colour? StartColour;
        public float? StartSize;
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector2 Velocity;
        public Colour Colour;
        public float Size, Age, Lifetime;
    }

    private Particle[] m_particles = Array.Empty<Particle>();
    private int m_count;
    private float m_emitCarry;
    private Random m_random = new(12345);
    private Mesh m_mesh = new("Particles");

    public int MaxParticles { get; set; } = 512;
    public ShapeKind Shape { get; set; } = ShapeKind.Point;
    /// <summary>Radius of the circle shape, in world units.</summary>
    public float ShapeRadius { get; set; } = 0.5f;
    public Vector2 ShapeBoxSize { get; set; } = Vector2.One;
    /// <summary>Centre direction of travel, in degrees anticlockwise from +x.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Total width of the spread of directions in degrees; 360 is all round.</summary>
    public float DirectionSpread { get; set; } = 360f;

    public Colour StartColour { get; set; } = Colour.White;
    public Range StartSize { get; set; } = 0.3f;
    public Range StartLifetime { get; set; } = 1f;
    public Range StartSpeed { get; set; } = 2f;
    /// <summary>World units per second squared; negative y falls.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Colour multiplier from birth (0) to death (1); null keeps the start colour.</summary>
    public Func<float, Colour>? ColourOverLifetime { get; set; }
    /// <summary>Size multiplier from birth (0) to death (1); null keeps the start size.</summary>
    public Func<float, float>? SizeOverLifetime { get; set; }
    /// <summary>Time multiplier; 0 freezes the particles in place.</summary>
    public float SimulationSpeed { get; set; } = 1f;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; }
    public bool IsPlaying { get; private set; } = true;

    public Sprite Sprite { get; set; } = SpriteAtlas.Default.Get(SpriteAtlas.GLOW_DOT);
    public Material? Material { get; set; }

    public int ParticleCount => m_count;
    /// <summary>True while particles are alive or the system is still emitting.</summary>
    public bool IsAlive => m_count > 0 || (IsPlaying && EmissionRate > 0f);

    /// <summary>Seeds the random picks, for repeatable effects and tests.</summary>
    public void SetSeed(int seed) => m_random = new Random(seed);

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        m_emitCarry = 0f;
        if (clear) Clear();
    }

    public void Clear() => m_count = 0;

    public void Emit(int count)
    {
        var none = new EmitParams();
        Emit(count, none);
    }

    /// <summary>Emits up to <paramref name="count"/> particles now; when the pool is full the rest are dropped.</summary>
    public void Emit(int count, in EmitParams p)
    {
        EnsurePool();
        var basePos = Transform.Position;
        var centre = p.Position.HasValue ? new Vector3(p.Position.Value, basePos.Z) : basePos;
        for (int i = 0; i < count && m_count < m_particles.Length; i++)
        {
            ref var q = ref m_particles[m_count++];
            q.Position = centre + new Vector3(ShapeOffset(), 0f);
            float angle = (Direction + (DirectionSpread >= 360f ? (float)m_random.NextDouble() * 360f : ((float)m_random.NextDouble() - 0.5f) * DirectionSpread)) * MathF.PI / 180f;
            q.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * StartSpeed.Pick(m_random);
            q.Colour = p.StartColour ?? StartColour;
            q.Size = p.StartSize ?? StartSize.Pick(m_random);
            q.Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(m_random));
            q.Age = 0f;
        }
    }

    private Vector2 ShapeOffset()
    {
        switch (Shape)
        {
            case ShapeKind.Circle:
            {
                // Square root keeps the points evenly spread over the disc.
                float r = ShapeRadius * MathF.Sqrt((float)m_random.NextDouble());
                float a = (float)m_random.NextDouble() * MathF.Tau;
                return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            case ShapeKind.Box:
                return new Vector2(((float)m_random.NextDouble() - 0.5f) * ShapeBoxSize.X, ((float)m_random.NextDouble() - 0.5f) * ShapeBoxSize.Y);
            default:
                return Vector2.Zero;
        }
    }

    private void EnsurePool()
    {
        if (m_particles.Length != MaxParticles)
        {
            Array.Resize(ref m_particles, Math.Max(0, MaxParticles));
            m_count = Math.Min(m_count, m_particles.Length);
            // The mesh gets its full size with the pool, not bit by bit as a burst grows during play.
            m_mesh.Reserve(m_particles.Length * 4, m_particles.Length * 6);
        }
    }

    protected internal override void Tick() => Simulate(Runtime.Clock.DeltaTime);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (scaled by <see cref="SimulationSpeed"/>).</summary>
    public void Simulate(float deltaTime)
    {
        float dt = deltaTime * SimulationSpeed;
        if (dt <= 0f) return;
        EnsurePool();
        if (IsPlaying && EmissionRate > 0f)
        {
            m_emitCarry += EmissionRate * dt;
            int n = (int)m_emitCarry;
            m_emitCarry -= n;
            if (n > 0) Emit(n);
        }
        var g = Gravity;
        for (int i = 0; i < m_count;)
        {
            ref var q = ref m_particles[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                // Swap the last live particle in; order does not matter for additive glows.
                m_particles[i] = m_particles[--m_count];
                continue;
            }
            q.Velocity += g * dt;
            q.Position += new Vector3(q.Velocity * dt, 0f);
            i++;
        }
    }

    /// <summary>Position of live particle <paramref name="index"/>, for inspection.</summary>
    public Vector3 GetParticlePosition(int index) => m_particles[index].Position;

    /// <summary>Start colour of live particle <paramref name="index"/>, for inspection.</summary>
    public Colour GetParticleColour(int index) => m_particles[index].Colour;

    public override void Submit(DrawQueue queue)
    {
        if (m_count == 0) return;
        m_mesh.SetCounts(m_count * 4, m_count * 6);
        var v = Sprite.Vertices;
        var uv = Sprite.Uvs;
        var size = Sprite.Size;
        for (int i = 0; i < m_count; i++)
        {
            ref var q = ref m_particles[i];
            float t = q.Age / q.Lifetime;
            float s = q.Size * (SizeOverLifetime?.Invoke(t) ?? 1f);
            var c = ColourOverLifetime == null ? q.Colour : q.Colour * ColourOverLifetime(t);
            // Sprite corners scaled so the sprite's larger side is the particle size.
            float k = s / MathF.Max(size.X, size.Y);
            int b = i * 4;
            for (int j = 0; j < 4; j++)
            {
                m_mesh.Positions[b + j] = new Vector3(q.Position.X + v[j].X * k, q.Position.Y + v[j].Y * k, 0f);
                m_mesh.Uvs[b + j] = uv[j];
                m_mesh.Colours[b + j] = c;
            }
            int ii = i * 6;
            var tri = Sprite.Triangles;
            for (int j = 0; j < 6; j++) m_mesh.Indices[ii + j] = b + tri[j];
        }
        // Vertices are flat; the system's own z places the whole burst in the draw order.
        queue.AddMesh(m_mesh, Matrix4x4.CreateTranslation(0f, 0f, Transform.Position.Z), Material, Sprite.Texture, Material?.Colour ?? Colour.White, SortingOrder, SceneObject.Layer);
    }

    /// <summary>The pool and its mesh are made with the system, so its first burst in the middle of play allocates nothing.</summary>
    protected internal override void OnCreated() => EnsurePool();

    /// <summary>
    /// A copied system gets its own pool and mesh, made now: a copy kept inactive until its first burst (a knob's
    /// trail) would otherwise make them in the middle of play.
    /// </summary>
    protected internal override void OnCloned(CloneMap map)
    {
        m_particles = Array.Empty<Particle>();
        m_count = 0;
        m_mesh = new Mesh("Particles");
        m_random = new Random(12345);
        EnsurePool();
    }
}
