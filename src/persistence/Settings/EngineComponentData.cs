using Engine;

namespace Keepsake;

/// <summary>
/// Per engine component type: the properties that are never persisted (the black list) and
/// extra variables. The two events are authored for tools; the library never raises them.
/// </summary>
[Serializable]
public sealed class EngineComponentData
{
    /// <summary>The qualified name of the engine component type.</summary>
    public string typeFullName = "";
    /// <summary>Names of the type's properties that are never persisted.</summary>
    public List<string> componentNames = [];
    /// <summary>Extra variables of the type.</summary>
    public List<CustomVariableEntry> customVariableEntries = [];
    /// <summary>For an authoring tool; the library never raises it.</summary>
    public EventList OnSerialize = new();
    /// <summary>For an authoring tool; the library never raises it.</summary>
    public EventList OnDeserialize = new();

    public EngineComponentData() { }

    /// <summary>An entry that keeps one property of the type out of saves.</summary>
    public EngineComponentData(Type type, string propertyName)
    {
        typeFullName = TypeCatalogue.QualifiedName(type);
        componentNames = [propertyName];
    }

    /// <summary>An entry with one extra variable of the type.</summary>
    public EngineComponentData(Type type, CustomVariableEntry entry)
    {
        typeFullName = TypeCatalogue.QualifiedName(type);
        customVariableEntries = [entry];
    }

    /// <summary>The component type named by <see cref="typeFullName"/> among the loaded modules, or null.</summary>
    public Type? Type => TypeCatalogue.ResolveComponentType(typeFullName);
}
