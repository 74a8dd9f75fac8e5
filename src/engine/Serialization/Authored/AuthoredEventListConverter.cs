/*
 * Turns the JSON of a listener list into an instance of its EventList type while an authored file
 * is read. AuthoredJson registers the factory, which closes the generic converter over the
 * concrete list type and passes on the same AuthoredJson. That shared owner creates the list and
 * holds the current BindScope, so a list with entries can be read only inside AuthoredJson.Read,
 * which pushes the scope. Checking and building take the same path here; the scope's Build flag
 * decides only whether resolved listeners are added.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// An authored listener list: an array of <c>{ "target": "&lt;component reference&gt;", "method": "Name" }</c>.
/// A list class with further fields is written as an object with "listeners" and those fields.
/// </summary>
internal sealed class AuthoredEventListConverterFactory(AuthoredJson owner) : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => typeof(EventList).IsAssignableFrom(typeToConvert);

    /// <summary>
    /// Activator finds the constructor by its argument at run time, so the converter must keep one
    /// that takes a single AuthoredJson; the compiler does not check this.
    /// </summary>
    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(AuthoredEventListConverter<>).MakeGenericType(typeToConvert), owner)!;
}

internal sealed class AuthoredEventListConverter<T>(AuthoredJson owner) : JsonConverter<T> where T : EventList
{
    private const string Hint = "a listener list is written as [ { \"target\": \"path:Type\", \"method\": \"Name\" } ]";

    /// <summary>
    /// Without this the serializer would answer a JSON null with a null reference and not call
    /// Read; with it, null gives a newly created list.
    /// </summary>
    public override bool HandleNull => true;

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var list = (T)owner.Host.Types.Create(typeof(T));
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return list;
            case JsonTokenType.StartArray:
            {
                // ParseValue moves the reader to the end of the array, where the serializer
                // expects a converter to leave it.
                using var document = JsonDocument.ParseValue(ref reader);
                ReadListeners(document.RootElement, list);
                return list;
            }
            case JsonTokenType.StartObject:
            {
                using var document = JsonDocument.ParseValue(ref reader);
                foreach (var member in document.RootElement.EnumerateObject())
                {
                    if (member.Name == "listeners")
                    {
                        ReadListeners(member.Value, list);
                        continue;
                    }
                    var field = StoredFields.Find(typeof(T), member.Name);
                    if (field is null || field.Name == "listeners")
                    {
                        throw new AuthoredValueException($"{typeof(T).Name} has no field '{member.Name}'");
                    }
                    // Passing the same options lets nested values use the authored converters
                    // under the scope already pushed.
                    field.SetValue(list, member.Value.Deserialize(field.FieldType, options));
                }
                return list;
            }
            default:
                throw new AuthoredValueException(Hint);
        }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Authored files are only read");

    private void ReadListeners(JsonElement array, EventList list)
    {
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new AuthoredValueException(Hint);
        }
        var index = 0;
        foreach (var item in array.EnumerateArray())
        {
            string? target = null;
            string? method = null;
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new AuthoredValueException($"listener {index}: {Hint}");
            }
            foreach (var member in item.EnumerateObject())
            {
                // The value's kind counts as well as the name: "method": 3 in the first entry
                // fails as listener 0, and so does a null target.
                if (member.Value.ValueKind != JsonValueKind.String || member.Name is not ("target" or "method"))
                {
                    throw new AuthoredValueException($"listener {index}: '{member.Name}' is not understood; {Hint}");
                }
                if (member.Name == "target")
                {
                    target = member.Value.GetString();
                }
                else
                {
                    method = member.Value.GetString();
                }
            }
            if (string.IsNullOrEmpty(target) || string.IsNullOrEmpty(method))
            {
                throw new AuthoredValueException($"listener {index}: both \"target\" and \"method\" are needed");
            }
            Component? component;
            try
            {
                // Resolving comes before the Build test so that a bad reference is also reported
                // while the file is only being checked.
                component = AuthoredReferences.ResolveListener(owner, target, method);
            }
            catch (AuthoredValueException e)
            {
                throw new AuthoredValueException($"listener {index}: {e.Message}", e);
            }
            if (owner.Scope.Build)
            {
                list.Add(component!, method);
            }
            // Counts from zero, so a fault in the second entry names listener 1.
            index++;
        }
    }
}
