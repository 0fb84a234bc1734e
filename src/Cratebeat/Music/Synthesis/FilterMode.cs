namespace Cratebeat.Music.Synthesis;

/// <summary>Which output of a noise filter a sound uses.</summary>
internal enum FilterMode { Low, Band, High }
