/*
 * Makes a new wait object per call for routines to yield.
 */
namespace Cratebeat.Engine;

public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}
