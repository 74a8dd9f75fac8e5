namespace Keepsake;

/// <summary>Marks a <see cref="GlobalObject"/> type that can be saved, and says where its file lives.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SerializeGlobalDataAttribute(GlobalDataType serializationType) : Attribute
{
    /// <summary>Where the object's file lives.</summary>
    public GlobalDataType serializationType = serializationType;
}
