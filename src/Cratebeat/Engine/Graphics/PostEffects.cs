namespace Cratebeat.Engine.Graphics;

/// <summary>
/// The full-screen chain a camera's picture goes through: accumulation motion blur, then bloom, then
/// vignette with chromatic aberration. Every setting may change every frame. With no stage on the picture
/// is copied to the screen once; <see cref="PostChain"/> says which passes each frame takes.
/// </summary>
public sealed class PostEffects
{
    public sealed class MotionBlurStage
    {
        public bool Enabled { get; set; }
        /// <summary>How much of the previous frames stays in the picture, 0..1 (0.7 leaves a short trail).</summary>
        public float Amount { get; set; } = 0.7f;
        internal bool ResetRequested { get; set; } = true;
        /// <summary>Forget the accumulated frames, so nothing stale bleeds in when blur comes back on.</summary>
        public void Reset() => ResetRequested = true;
    }

    public sealed class BloomStage
    {
        public bool Enabled { get; set; }
        /// <summary>Brightness above which pixels glow.</summary>
        public float Threshold { get; set; } = 0.55f;
        /// <summary>
        /// Rounds of blur over the bright parts; more is wider and softer. The glow is as wide as that many rounds
        /// of a nine-tap blur whose step starts at <see cref="Spread"/> and grows by half of it each round, drawn
        /// in one pass each way (<see cref="PostChain.Sigma"/>).
        /// </summary>
        public int BlurIterations { get; set; } = 4;
        /// <summary>Blur step of the first round, in pixels of the reduced image.</summary>
        public float Spread { get; set; } = 1.5f;
        /// <summary>How strongly the glow is added back.</summary>
        public float Intensity { get; set; } = 1f;
    }

    public sealed class VignetteStage
    {
        public bool Enabled { get; set; }
        /// <summary>Darkening towards the corners, 0..1.</summary>
        public float Intensity { get; set; } = 0.35f;
        /// <summary>Colour fringe strength in pixels at the corners; negative swaps the fringe sides.</summary>
        public float ChromaticAberration { get; set; }
    }

    /// <summary>Blur divisor for <see cref="BlurStage"/>.</summary>
    public enum DownSampleMode { Off = 0, Half = 1, Quarter = 2, Tiny = 3 }

    /// <summary>A four-pass blur over the whole picture (menus behind popups): downsample, one pass each way, composite.</summary>
    public sealed class BlurStage
    {
        public bool Enabled { get; set; }
        public DownSampleMode DownSample { get; set; } = DownSampleMode.Quarter;
        /// <summary>How soft: as wide as this many rounds of the nine-tap blur at steps 1, 1.5, 2… (<see cref="PostChain.Sigma"/>).</summary>
        public int Iterations { get; set; } = 4;
        /// <summary>Mix of the blurred picture over the sharp one, 0..1.</summary>
        public float Amount { get; set; } = 1f;

        public static int Divisor(DownSampleMode mode) => mode switch
        {
            DownSampleMode.Half => 2,
            DownSampleMode.Quarter => 4,
            DownSampleMode.Tiny => 32,
            _ => 1,
        };
    }

    public MotionBlurStage MotionBlur { get; } = new();
    public BloomStage Bloom { get; } = new();
    public VignetteStage Vignette { get; } = new();
    public BlurStage Blur { get; } = new();

    /// <summary>True when any stage would change the picture.</summary>
    public bool AnyEnabled => MotionBlur.Enabled || Bloom.Enabled || Vignette.Enabled || Blur.Enabled;
}
