using Engine;
using SO.Scripts;
using SomeSystem;

namespace Character;

/// <summary>
/// One attribute of the player: a value with a maximum, a growth rate that scales every gain and a
/// mitigation rate that scales every loss. All arithmetic is in single precision, and every result
/// is kept within the bounds of <see cref="StateRules"/>, so no sum or product of the figures can
/// grow past what a float holds (and what a save may hold). Every change of the value is shown at
/// once in the attribute panel, in the label registered for <see cref="Type"/>.
/// </summary>
[Serializable]
public sealed class PlayerAttribute
{
    /// <summary>Current value; changed only by the operations below.</summary>
    public float Value;

    /// <summary>Base maximum, authored.</summary>
    public float maxValue;

    /// <summary>Extra fraction of the base maximum; actions and purchases raise it, nothing lowers it.</summary>
    public float maxValueMultiplier;

    /// <summary>Factor applied to every gain.</summary>
    public float GrowthRate = 1f;

    /// <summary>Factor applied to every loss.</summary>
    public float MitigationRate = 1f;

    /// <summary>Which attribute this is; equal to its key in the player's map, since the panel label is found by it.</summary>
    public AttributeType Type;

    /// <summary>The maximum as it stands: the base raised by the multiplier.</summary>
    public float MaxValue => (float)(maxValue * (float)(maxValueMultiplier + 1f));

    /// <summary>A new value for the value, within the bounds a save may hold.</summary>
    private float Kept(float value) => StateRules.Within(value, StateRules.MaxAmount, Value);

    /// <summary>A gain, scaled by the growth rate and capped at the maximum (no lower bound).</summary>
    public void AddValue(float passInValue)
    {
        var old = Value;
        var sum = (float)(Value + (float)(GrowthRate * passInValue));
        var max = MaxValue;
        Value = Kept(sum > max ? max : sum);
        UpdateUIText();
        Changed(old);
    }

    /// <summary>A gain of a fraction of the current maximum (0.1 is ten per cent), scaled and capped.</summary>
    public void PercentAddValue(float passInValue)
    {
        var old = Value;
        var max = MaxValue;
        var sum = (float)(Value + (float)((float)(GrowthRate * passInValue) * max));
        Value = Kept(sum > max ? max : sum);
        UpdateUIText();
        Changed(old);
    }

    /// <summary>A loss, scaled by the mitigation rate and floored at zero (no upper bound).</summary>
    public void MinusValue(float passInValue)
    {
        var old = Value;
        var rest = (float)(Value - (float)(MitigationRate * passInValue));
        Value = Kept(rest > 0f ? rest : 0f);
        UpdateUIText();
        Changed(old);
    }

    public void ModifyGrowthRate(float passInRate) => GrowthRate = StateRules.Within((float)(GrowthRate + passInRate), StateRules.MaxRate, GrowthRate);

    public void ModifyMitigationRate(float passInRate) => MitigationRate = StateRules.Within((float)(MitigationRate + passInRate), StateRules.MaxRate, MitigationRate);

    /// <summary>Raises (or lowers) the extra fraction of the base maximum.</summary>
    public void ModifyMaxValueMultiplier(float passInAmount) =>
        maxValueMultiplier = StateRules.Within((float)(maxValueMultiplier + passInAmount), StateRules.MaxRate, maxValueMultiplier);

    // The player tells whoever listens; a record outside a scene (tests, tools) has no one to tell.
    private void Changed(float old)
    {
        if (old != Value && Player.HasInstance)
        {
            Player.Instance.OnAttributeChanged(new AttributeChange(Type, old, Value));
        }
    }

    /// <summary>Shows the value with one decimal place in the attribute panel.</summary>
    public void UpdateUIText() => PlayerAttributeUISystem.Instance.UpdatePanelText(Type, Numbers.F1(Value));
}
