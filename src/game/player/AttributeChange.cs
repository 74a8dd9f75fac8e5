using SO.Scripts;

namespace Character;

/// <summary>One change of an attribute's value, with the value before and after it.</summary>
public readonly record struct AttributeChange(AttributeType Type, float Old, float New)
{
    public float Delta => New - Old;
}
