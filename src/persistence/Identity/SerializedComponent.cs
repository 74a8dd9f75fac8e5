using Engine;

namespace Keepsake;

/// <summary>One engine component kept by a persistent object, with its KUID.</summary>
[Serializable]
public sealed class SerializedComponent
{
    /// <summary>The component type's assembly-qualified name, taken from the component.</summary>
    public string typeFullName = "";
    /// <summary>How it is kept.</summary>
    public PersistentType persistenceType;
    /// <summary>The kept component; none when it was destroyed or not yet restored.</summary>
    public Component? component;
    /// <summary>The KUID of the kept component.</summary>
    public string kuid = "";

    private SerializedComponent() { }

    /// <summary>A kept component with its KUID and persistence type.</summary>
    public SerializedComponent(Component component, string kuid, PersistentType persistenceType)
    {
        typeFullName = component.GetType().AssemblyQualifiedName ?? "";
        this.persistenceType = persistenceType;
        this.component = component;
        this.kuid = kuid;
    }

    /// <summary>A copy (the type name taken again from the component).</summary>
    public SerializedComponent(SerializedComponent other)
    {
        component = other.component;
        kuid = other.kuid;
        persistenceType = other.persistenceType;
        typeFullName = other.component?.GetType().AssemblyQualifiedName ?? other.typeFullName;
    }

    /// <summary>
    /// The component type named by <see cref="typeFullName"/>: only a keepable engine component
    /// type of a loaded module, so a save file cannot make a load add any other kind of component.
    /// </summary>
    public Type? Type =>
        TypeCatalogue.ResolveComponentType(typeFullName) is { } t && SaveStore.IsEngineSerializableType(t) ? t : null;
}
