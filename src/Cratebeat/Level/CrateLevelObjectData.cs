/*
 * Fixes the type as Crate, deriving directly from the general record.
 */
namespace Cratebeat.Level;

public sealed class CrateLevelObjectData : LevelObjectData
{
    public CrateLevelObjectData() : base(Type.Crate) { }
}
