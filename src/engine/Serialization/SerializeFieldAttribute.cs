namespace Engine;

/// <summary>Marks a non-public field as stored: in scene files, in assets and by the record serializer.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Components that want to know when the engine reads or writes their stored fields.</summary>
public interface ISerializationCallbacks
{
    /// <summary>Before the engine serializes the object's fields.</summary>
    void OnBeforeSerialize();

    /// <summary>After the engine has written the object's fields from stored data.</summary>
    void OnAfterDeserialize();
}
