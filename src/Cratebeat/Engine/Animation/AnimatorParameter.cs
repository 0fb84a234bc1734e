namespace Cratebeat.Engine.Animation;

/// <summary>A named value the transitions of a controller test.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name; Type = type; DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Bools and triggers are 0 or 1.</summary>
    public float DefaultValue { get; }
}
