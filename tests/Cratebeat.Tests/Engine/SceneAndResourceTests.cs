/*
 * Runs scene loading, routines and resource lookup against a real Runtime that is advanced by hand
 * with Step. A Runtime is built first in each test, because SceneObject.Create and Resources are
 * then called statically and are never handed one. Scene and template tests fill their content
 * with Marker components and judge the outcome by finding, reading or counting them. Routine tests
 * append to a shared log list, so the order of its entries shows when a waiting routine was
 * resumed.
 */
using System.Collections;
using System.Numerics;
using Cratebeat.Engine;
using Xunit;

namespace Cratebeat.Tests.Engine;

public class SceneAndResourceTests
{
    private const float DT = 1 / 60f;

    private sealed class Host : Component { }

    private sealed class Marker : Component
    {
        public int Value;
        /// <summary>
        /// Shared by all Marker instances and kept between tests, so a test that counts
        /// destructions has to zero it first.
        /// </summary>
        public static int s_destroyed;
        protected internal override void OnDestroyed() => s_destroyed++;
    }

    /// <summary>
    /// Runs as far as its first yield inside StartRoutine, which is why "asked" is logged before
    /// any frame. After that it moves on only when the yielded load or unload has finished.
    /// </summary>
    private static IEnumerator LoadThenUnload(SceneManager scenes, List<string> log)
    {
        var load = scenes.LoadAdditive("Extra");
        log.Add("asked");
        yield return load;
        log.Add("loaded:" + scenes.IsLoaded("Extra"));
        var unload = scenes.Unload("Extra");
        yield return unload;
        log.Add("unloaded:" + scenes.IsLoaded("Extra"));
    }

    [Fact]
    public void Additive_load_and_unload_are_waitable_and_unload_destroys_only_that_scenes_objects()
    {
        var rt = new Runtime();
        rt.Scenes.Register("Main", _ => SceneObject.Create("MainThing").AddComponent<Marker>());
        rt.Scenes.Register("Extra", _ => SceneObject.Create("ExtraThing").AddComponent<Marker>());
        var main = rt.Scenes.LoadNow("Main");
        rt.Scenes.SetActiveScene(main);
        // Zeroed after Main is loaded, so only what happens from here on is counted: the Extra
        // marker should give 1, and a Main marker destroyed by mistake would make it 2.
        Marker.s_destroyed = 0;

        var log = new List<string>();
        var host = SceneObject.Create("Host").AddComponent<Host>();
        var routine = host.StartRoutine(LoadThenUnload(rt.Scenes, log));
        Assert.Equal(new[] { "asked" }, log);
        Assert.False(rt.Scenes.IsLoaded("Extra")); // built at the start of the next frame, not inside the call

        // The cap of five frames turns a routine that never finishes into a failed log comparison
        // instead of an endless loop.
        for (int i = 0; i < 5 && !routine.IsDone; i++) rt.Step(DT, 0);

        Assert.Equal(new[] { "asked", "loaded:True", "unloaded:False" }, log);
        Assert.Equal(1, Marker.s_destroyed);
        Assert.True(rt.Scenes.IsLoaded("Main"));
        Assert.Same(main, rt.Scenes.ActiveScene);
        Assert.Single(rt.FindAll<Marker>());
    }

    [Fact]
    public void Objects_made_by_a_builder_belong_to_its_scene_and_survivors_outlive_an_unload()
    {
        var rt = new Runtime();
        SceneObject? keeper = null;
        rt.Scenes.Register("Level", _ =>
        {
            SceneObject.Create("Board").AddComponent<Marker>();
            keeper = SceneObject.Create("Music");
            keeper.AddComponent<Marker>().Value = 7;
            // Music is made inside the builder like Board, so without this call it would go with
            // the level; the value 7 identifies it afterwards.
            keeper.SurviveSceneLoads();
        });
        var level = rt.Scenes.LoadNow("Level");
        Assert.True(rt.Scenes.IsAnyLoadedPathContaining("Level"));
        Assert.Equal("Board", level.GetRoot(0).Name);

        // The returned operation is not waited on: the unload is carried out by the single Step
        // that follows.
        rt.Scenes.Unload("Level");
        rt.Step(DT, 0);

        Assert.False(rt.Scenes.IsLoaded("Level"));
        var left = Assert.Single(rt.FindAll<Marker>());
        Assert.Equal(7, left.Value);
        Assert.False(keeper!.IsDestroyed);
    }

    /// <summary>
    /// The wait of 0.1 s is about 6 frames at DT, so the 10 frames the test runs leave room for
    /// Outer to resume as well.
    /// </summary>
    private static IEnumerator Inner(List<string> log)
    {
        yield return Wait.Seconds(0.1f);
        log.Add("inner-done");
    }

    private static IEnumerator Outer(Component host, List<string> log)
    {
        var inner = host.StartRoutine(Inner(log));
        yield return inner;
        log.Add("outer-resumed");
    }

    [Fact]
    public void A_routine_waiting_on_another_resumes_after_it_and_both_die_when_the_object_goes_inactive()
    {
        var rt = new Runtime();
        var host = SceneObject.Create("H").AddComponent<Host>();
        var log = new List<string>();
        host.StartRoutine(Outer(host, log));
        for (int i = 0; i < 10; i++) rt.Step(DT, 0);
        Assert.Equal(new[] { "inner-done", "outer-resumed" }, log);

        log.Clear();
        // Both routines are started on the same host, so deactivating its object ends the pair.
        // The ten frames would have been enough for both log lines, and IsDone is true for a
        // routine that was cut short too.
        var again = host.StartRoutine(Outer(host, log));
        host.SceneObject.SetActive(false);
        for (int i = 0; i < 10; i++) rt.Step(DT, 0);
        Assert.Empty(log);
        Assert.True(again.IsDone);
    }

    [Theory]
    [InlineData("Levels/../../etc/passwd")]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels\\Tutorial1")]
    [InlineData("C:/Windows")]
    [InlineData("Levels//Tutorial1")]
    [InlineData("")]
    public void Paths_that_could_leave_the_content_folder_are_refused(string path)
    {
        _ = new Runtime();
        // The check is repeated at three levels: the predicate, the mapping to a file and the load
        // itself. The last two answer null for a refused path and do not throw.
        Assert.False(Resources.IsSafePath(path));
        Assert.Null(Resources.FilePath(path));
        Assert.Null(Resources.Load<string>(path));
    }

    [Theory]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void Names_put_into_a_path_pattern_are_refused_when_unsafe(string name)
    {
        _ = new Runtime();
        // A name may fill one path segment only. A separator or ".." inside it would change which
        // folder the finished pattern points to, so PathFor returns null.
        Assert.Null(Resources.PathFor("Levels/{0}", name));
    }

    [Fact]
    public void A_safe_name_formats_its_pattern_and_loads_through_its_folder_loader()
    {
        _ = new Runtime();
        // Clearing first makes sure the text comes from the loader registered below and not from
        // an earlier load of the same path.
        Resources.ClearCache();
        // The loader is chosen by the leading folder "Texts" but receives the whole path, hence
        // "loaded Texts/Hello". A folder with no loader gives null.
        Resources.RegisterLoader("Texts", p => "loaded " + p);
        Assert.Equal("Texts/Hello", Resources.PathFor("Texts/{0}", "Hello"));
        Assert.Equal("loaded Texts/Hello", Resources.Load<string>("Texts/Hello"));
        Assert.Null(Resources.Load<string>("Nowhere/Hello"));
    }

    [Fact]
    public void Templates_instantiate_independent_copies_with_their_configured_fields()
    {
        var rt = new Runtime();
        Resources.RegisterTemplate("Tests/Thing", root =>
        {
            root.AddComponent<Marker>().Value = 3;
            SceneObject.Create("Child", root.Transform).AddComponent<Host>();
        });
        var template = Resources.LoadTemplate("Tests/Thing")!;
        Assert.True(template.Carries<Host>());
        Assert.False(template.Carries<SceneAndResourceTests>());

        var a = template.Instantiate(new Vector3(2, 3, 0));
        var b = template.Instantiate();
        // Only the first copy is changed; if the two shared a Marker, the second would read 9
        // instead of the configured 3.
        a.GetComponent<Marker>()!.Value = 9;
        rt.Step(DT, 0);

        Assert.Equal(3, b.GetComponent<Marker>()!.Value);
        Assert.Equal(new Vector3(2, 3, 0), a.Transform.Position);
        Assert.Equal(1, a.Transform.ChildCount);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        Assert.Null(Resources.LoadTemplate("Tests/../Thing"));
    }
}
