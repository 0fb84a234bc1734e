namespace Cratebeat.Engine.Graphics;

/// <summary>Where a text block sits relative to its position.</summary>
public enum TextAlignment { Left, Centre, Right }
