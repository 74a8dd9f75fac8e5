using Engine;

namespace Keepsake;

/// <summary>
/// Per engine component type: the properties that are never persisted (the black list) and
/// extra variables. The two events are authored for tools; the library never raises them.
/// </summary>
[Serializable]
public sealed class EngineComponentData
{
    public string typeFullName = "";
    public List<string> componentNames = [];
    public List<CustomVariableEntry> customVariableEntries = [];
    public EventList OnSerialize = new();
    public EventList OnDeserialize = new();

    public EngineComponentData() { }

    public EngineComponentData(Type type, string propertyName)
    {
        typeFullName = TypeCatalogue.QualifiedName(type);
        componentNames = [propertyName];
    }

    public EngineComponentData(Type type, CustomVariableEntry entry)
    {
        typeFullName = TypeCatalogue.QualifiedName(type);
        customVariableEntries = [entry];
    }

    /// <summary>The component type named by <see cref="typeFullName"/> among the loaded modules, or null.</summary>
    public Type? Type => TypeCatalogue.ResolveComponentType(typeFullName);
}
