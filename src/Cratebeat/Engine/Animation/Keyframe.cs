namespace Cratebeat.Engine.Animation;

/// <summary>One key of a curve: a value at a time, with the slopes leaving and arriving at it.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at this key; +infinity holds the previous key's value up to this one.</summary>
    public float InTangent;
    /// <summary>Slope leaving this key; +infinity holds this key's value until the next one.</summary>
    public float OutTangent;
    /// <summary>When set, the curve picks smooth slopes from the neighbouring keys.</summary>
    public bool AutoTangents;

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent; AutoTangents = false;
    }

    /// <summary>A key whose slopes the curve smooths out from its neighbours (flat at the ends and at peaks).</summary>
    public static Keyframe Auto(float time, float value) => new(time, value, 0f, 0f) { AutoTangents = true };

    /// <summary>A key that holds its value until the next key.</summary>
    public static Keyframe Step(float time, float value) => new(time, value, float.PositiveInfinity, float.PositiveInfinity);
}
