/*
 * Sets up a sequencer and event bus on offline audio, so that tests advance time one frame at a
 * time and read what happened as text. The sequencer's two step events and the calls on the fake
 * context go into one shared list, which therefore shows their order relative to each other. Tests
 * place the clock with StepTo and then compare the list.
 */
using Cratebeat.Core;
using Cratebeat.Engine;
using Cratebeat.Engine.Audio;
using Cratebeat.Music;
using Cratebeat.Render;
using Cratebeat.Tests.Engine.Audio;

namespace Cratebeat.Tests.Music;

/// <summary>A fresh runtime on the offline audio output with the event bus and the sequencer made and started.</summary>
internal sealed class MusicFixture
{
    public readonly OfflineAudio Audio = new();
    public readonly EventManager Bus;
    public readonly Sequencer Sequencer;
    public readonly AudioSource Clock;
    public readonly List<string> Events = new();
    public readonly FakeContext Context;

    public MusicFixture(float bpm = 120f, bool reset = true)
    {
        Context = new FakeContext(Events);
        Bus = SceneObject.Create("EventManager").AddComponent<EventManager>();
        Sequencer = SceneObject.Create("Sequencer").AddComponent<Sequencer>();
        Clock = Sequencer.GetComponent<AudioSource>()!;
        Sequencer.Context = Context;
        // The handlers are attached before the first frame, so anything raised while the
        // components start is logged too. The delay is written in steps, not seconds, which keeps
        // expected text independent of the tempo.
        Sequencer.SequencerSteppedDelay += (x, d) => Events.Add($"delay {x} {d / Sequencer.SixteenthDuration:0.###}");
        Sequencer.SequencerStepped += x => Events.Add($"step {x}");
        Audio.Step(); // starts both components
        Sequencer.Bpm = bpm;
        if (reset) Sequencer.Reset();
    }

    public float SamplesPerStep => Sequencer.ClockClip!.Samples / 16f;

    /// <summary>Puts the clock where the next frame's tick reads it at <paramref name="steps"/>, then runs that frame.</summary>
    public void StepTo(float steps, float dt = OfflineAudio.FRAME)
    {
        double frames = Math.Round(dt * (double)AudioClip.FREQUENCY);
        double target = steps * (double)Sequencer.ClockClip!.Samples / 16.0;
        // The start is set back by the distance the clock covers in one frame. With a negative
        // pitch the product is negative, so the start lies after the target and the clock runs
        // down to it.
        double start = target - frames * Clock.Pitch;
        double length = Sequencer.ClockClip.Samples;
        // C# keeps the sign of the dividend in a remainder, hence the added length: a start of
        // -735 becomes length - 735.
        start = ((start % length) + length) % length;
        Clock.TimeSamples = (int)Math.Round(start);
        // Cleared after the clock is moved and before the frame runs, so the list holds that
        // frame's events alone.
        Events.Clear();
        Audio.Step(1, dt);
    }
}

internal sealed class FakeContext : IMusicContext, ILoopFx
{
    public readonly List<string> Log;
    public FakeContext(List<string> log) { Log = log; }
    public bool HasGameStarted { get; set; }
    public bool IsPaused { get; set; }
    public bool LevelPlaysLoopFx { get; set; }
    public bool LoopFxDue { get; set; }
    public bool WithLoopFx { get; set; } = true;
    /// <summary>
    /// The context acts as its own loop effect, which puts the effect's calls in the same log;
    /// WithLoopFx set to false gives a context that has none.
    /// </summary>
    public ILoopFx? LoopFx => WithLoopFx ? this : null;
    public ColourSet? ColourSet { get; set; }

    private bool m_enabled;
    /// <summary>
    /// Each assignment is logged, even one that leaves the value as it was.
    /// </summary>
    public bool Enabled { get => m_enabled; set { m_enabled = value; Log.Add(value ? "enable" : "disable"); } }
    public bool IsAlive { get; set; }
    public void Trigger() => Log.Add("trigger");
    public void Stop() => Log.Add("stop");
}
