/*
 * Builds game data for tests without asset files: Map fills an attribute table, and Asset creates
 * a data asset and sets its stored fields by name through reflection.
 */
using Engine;
using SO.Scripts;

namespace EsportsLife.Game.Tests.Fixtures;

/// <summary>Data assets written in code, field by field, the way the asset loader fills them.</summary>
internal static class Authored
{
    public static InspectorMap<AttributeType, float> Map(params (AttributeType Type, float Amount)[] entries)
    {
        var map = new InspectorMap<AttributeType, float>();
        foreach (var (type, amount) in entries)
        {
            map.Add(type, amount);
        }
        return map;
    }

    public static T Asset<T>(params (string Field, object Value)[] fields) where T : DataAsset, new()
    {
        var asset = new T();
        foreach (var (name, value) in fields)
        {
            // An unknown field name throws here, so a renamed field fails the test instead of
            // leaving a default value.
            var field = StoredFields.Find(typeof(T), name) ?? throw new ArgumentException($"{typeof(T).Name} has no stored field {name}");
            field.SetValue(asset, value);
        }
        return asset;
    }
}
