using System.Reflection;
using System.Runtime.CompilerServices;
using Cratebeat.Engine;
using Cratebeat.Engine.Graphics;
using Cratebeat.Engine.Host;
using Xunit.Sdk;

namespace Cratebeat.Tests;

/// <summary>
/// Puts back, after every test, what the engine keeps for the whole process. The screen size and the current
/// host: a test that set either and did not put it back changed the layout, the data folder or the headless
/// rule for whichever test ran next, so a result hung on the order the tests ran in. And the objects of every
/// runtime the test made are destroyed: a test leaves its runtimes behind, and what their objects had signed
/// up to for the whole process (the translations' language change, the camera list) kept every test's scenes,
/// sounds and pictures alive, gigabytes by the end of the run, until a loaded machine ran out of memory and
/// ended the test host.
/// </summary>
public sealed class ProcessStateResetAttribute : BeforeAfterTestAttribute
{
    private static readonly List<Runtime> s_made = new();

    [ModuleInitializer]
    internal static void WatchRuntimes() => Runtime.s_created += rt => { lock (s_made) s_made.Add(rt); };

    public override void After(MethodInfo methodUnderTest)
    {
        Runtime[] made;
        lock (s_made)
        {
            made = s_made.ToArray();
            s_made.Clear();
        }
        foreach (var runtime in made) TearDown(runtime);
        Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
        GameHost.ForgetCurrent();
    }

    private static void TearDown(Runtime runtime)
    {
        foreach (var component in runtime.FindAll<Component>(includeInactive: true))
            if (component.SceneObject.Transform.Parent == null) SceneObject.Destroy(component.SceneObject);
        runtime.FlushDestroys();
    }
}
