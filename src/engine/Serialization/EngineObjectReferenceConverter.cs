/*
 * Stores a reference to an engine object as a small JSON object holding its instance identifier,
 * and finds the object again by that identifier in the current host. Read also tells
 * JsonRecords.Observer, when there is one, of each reference it completes, before the lookup, so
 * references whose target is not found are reported too. Without a current host Read still parses
 * and reports, but returns null.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Writes and reads references to engine objects in the serializer's reference form.</summary>
internal sealed class EngineObjectReferenceConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeof(EngineObject).IsAssignableFrom(typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(EngineObjectReferenceConverter<>).MakeGenericType(typeToConvert))!;
}

internal sealed class EngineObjectReferenceConverter<T> : JsonConverter<T> where T : EngineObject
{
    /// <summary>
    /// Null must reach Read so that the observer hears of it; the serializer would otherwise store
    /// null without calling the converter.
    /// </summary>
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var observer = JsonRecords.Observer;
        if (reader.TokenType == JsonTokenType.Null)
        {
            observer?.ReferenceRead(-1, 0);
            return null;
        }
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"Expected a reference object for {typeof(T).Name}, found {reader.TokenType}");
        }
        var id = 0;
        var idPosition = -1L;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                throw new JsonException("Malformed reference object");
            }
            // Taken before the reader moves to the value, so it is the offset of the member name.
            // If the name occurs twice, the later position and identifier replace the earlier
            // ones.
            var position = reader.TokenStartIndex;
            var isId = reader.ValueTextEquals("m_FileID"u8);
            reader.Read();
            if (isId)
            {
                id = reader.GetInt32();
                idPosition = position;
            }
            else
            {
                // Passes over a nested object or array whole, so the EndObject that stops the loop
                // is the reference's own.
                reader.Skip();
            }
        }
        observer?.ReferenceRead(idPosition, id);
        if (id == 0 || !EngineHost.HasCurrent)
        {
            return null;
        }
        // An unknown identifier, or an object of another type, gives null rather than an error.
        return EngineHost.Current.Objects.Find(id) as T;
    }

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        // An object no longer alive is written as 0, which Read turns back into null.
        writer.WriteNumber("m_FileID", EngineObject.IsAlive(value) ? value.InstanceId : 0);
        writer.WriteNumber("m_PathID", 0);
        writer.WriteEndObject();
    }
}
