using Cratebeat.Core;
using Cratebeat.Engine;
using Xunit;
using E = Cratebeat.Core.EventManager.Event;

namespace Cratebeat.Tests.Core;

public sealed class StartupOrderTests : IDisposable
{
    private readonly BootHarness m_h = new();
    private static readonly List<string> s_order = new();

    public void Dispose() => m_h.Dispose();

    /// <summary>Rides on a service's template and registers for GameOver when it is made, as the services do.</summary>
    private sealed class GameOverRecorder : Component
    {
        public string Label = "";
        protected internal override void OnCreated() =>
            EventManager.Instance?.RegisterEventCallback(E.GameOver, _ => s_order.Add(Label));
    }

    [Fact]
    public void Game_over_handlers_run_in_the_order_start_up_made_their_owners()
    {
        s_order.Clear();
        var boot = new Boot { m_mobile = true };
        // Listed against the start-up order on purpose: the table decides, not the template list.
        boot.m_templatesToInstantiate.Add(new Template("Save", o =>
        {
            o.AddComponent<SaveController>();
            o.AddComponent(new GameOverRecorder { Label = "made with the save data (step 5)" });
        }));
        boot.m_templatesToInstantiate.Add(new Template("Packs", o =>
        {
            o.AddComponent<Cratebeat.Progress.PackManager>();
            o.AddComponent(new GameOverRecorder { Label = "made with the pack manager (step 6)" });
        }));
        boot.m_templatesToInstantiate.Add(new Template("Routines", o =>
        {
            o.AddComponent<FrameRoutineManager>();
            o.AddComponent(new GameOverRecorder { Label = "made with the routine host (step 1)" });
        }));
        SceneObject.Create("Boot").AddComponent(boot);
        m_h.StepUntilInitialised();
        EventManager.Instance!.RegisterEventCallback(E.GameOver, _ => s_order.Add("after start-up"));

        EventManager.Instance.BroadcastEvent(E.GameOver, null);
        Assert.Equal(new[] { "made with the routine host (step 1)", "made with the save data (step 5)", "made with the pack manager (step 6)", "after start-up" }, s_order);
        // The save data registered its own handler when it was made, just before its neighbour on the template (the
        // pack manager has none: the levels a win opens are saved with its stars); the effects manager (step 12)
        // registers one to start the shower, and the player controller (step 13) one to stop the players.
        Assert.Equal(1 + 1 + 1 + 1 + 1 + 1 + 1 + 1, EventManager.Instance.HandlerCount(E.GameOver));
        Assert.Equal("SaveController", SaveController.Instance!.SceneObject.Name);
    }
}
