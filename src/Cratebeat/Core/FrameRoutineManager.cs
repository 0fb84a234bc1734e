namespace Cratebeat.Core;

/// <summary>Hosts frame routines that must outlive the component that starts them (scene loads, menu changes).</summary>
public sealed class FrameRoutineManager : Singleton<FrameRoutineManager>
{
}
