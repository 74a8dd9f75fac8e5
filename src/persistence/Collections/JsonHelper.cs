using System.Text.Json;
using Engine;

namespace Keepsake;

/// <summary>Wraps an array of records in a one-member object, the form of a record line.</summary>
internal static class JsonHelper
{
    private static readonly Lazy<JsonSerializerOptions> Indented = new(() => new JsonSerializerOptions(JsonRecords.Options) { WriteIndented = true });

    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[] Items = [];
    }

    /// <summary>The array as <c>{"Items":[...]}</c>; compact unless <paramref name="prettyPrint"/>.</summary>
    public static string ToJson<T>(T[] array, bool prettyPrint = false)
    {
        var wrapper = new Wrapper<T> { Items = array };
        return prettyPrint ? JsonSerializer.Serialize(wrapper, Indented.Value) : JsonRecords.ToJson(wrapper, typeof(Wrapper<T>));
    }

    /// <summary>
    /// Turns stored KUID references back into references to live objects (against the ID map as
    /// it is now), then reads the array. Main thread.
    /// </summary>
    public static T[] FromJson<T>(string json)
    {
        var resolved = SaveStore.ReplaceKUIDs(json);
        var wrapper = JsonRecords.FromJson<Wrapper<T>>(resolved)
            ?? throw new JsonException("A record line holds null instead of an object with Items");
        return wrapper.Items ?? [];
    }
}
