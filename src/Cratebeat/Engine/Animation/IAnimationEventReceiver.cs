namespace Cratebeat.Engine.Animation;

/// <summary>Components on an animated object that want the clip's events (a flash that ends the level, input enablers).</summary>
public interface IAnimationEventReceiver
{
    /// <summary>Called for every event a clip reaches; act on the method names you own.</summary>
    void OnAnimationEvent(AnimationEvent animationEvent);
}
