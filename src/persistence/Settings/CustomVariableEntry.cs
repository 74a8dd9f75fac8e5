namespace Keepsake;

/// <summary>An extra variable kept for an engine component type: its type name and its name.</summary>
[Serializable]
public struct CustomVariableEntry
{
    /// <summary>The variable's type name.</summary>
    public string variableType;
    /// <summary>The variable's name.</summary>
    public string variableName;

    /// <summary>An extra variable of an engine component type: its type name and its name.</summary>
    public CustomVariableEntry(string variableType, string variableName)
    {
        this.variableType = variableType;
        this.variableName = variableName;
    }
}
