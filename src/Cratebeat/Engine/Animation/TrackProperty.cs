namespace Cratebeat.Engine.Animation;

/// <summary>What an animation track writes on its target.</summary>
public enum TrackProperty
{
    LocalPosition,
    LocalScale,
    /// <summary>Degrees about the view axis.</summary>
    LocalAngle,
    /// <summary>All four channels of the target's first <see cref="IColoured"/> component.</summary>
    Colour,
    /// <summary>Only the alpha of the target's first <see cref="IColoured"/> component.</summary>
    Alpha,
    /// <summary>The target object's active flag (value above one half is active).</summary>
    Active,
    /// <summary>A named float handed to every <see cref="IAnimatedFloats"/> on the target.</summary>
    Float,
}
