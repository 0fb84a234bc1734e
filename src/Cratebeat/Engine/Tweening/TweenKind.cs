/*
 * Names the value a tween drives: Tween's factories pass it to Rent, then fill the matching
 * fields.
 */
namespace Cratebeat.Engine.Tweening;

internal enum TweenKind { Float, Vector, Colour, Alpha, Position, LocalPosition }
