namespace Cratebeat.Engine.Animation;

/// <summary>Components that expose named float fields to animation clips (a fade's alpha, a panel's fraction).</summary>
public interface IAnimatedFloats
{
    /// <summary>Called with each animated field's value; ignore names that are not yours.</summary>
    void SetAnimatedFloat(string name, float value);
}
