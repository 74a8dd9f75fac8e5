namespace Keepsake;

/// <summary>An extra variable kept for an engine component type: its type name and its name.</summary>
[Serializable]
public struct CustomVariableEntry
{
    public string variableType;
    public string variableName;

    public CustomVariableEntry(string variableType, string variableName)
    {
        this.variableType = variableType;
        this.variableName = variableName;
    }
}
