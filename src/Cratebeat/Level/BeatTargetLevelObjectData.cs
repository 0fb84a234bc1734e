/*
 * Fixes the type as BeatTarget; its constructor takes no parent id.
 */
namespace Cratebeat.Level;

public sealed class BeatTargetLevelObjectData : LevelObjectData
{
    public BeatTargetLevelObjectData() : base(Type.BeatTarget) { }
}
