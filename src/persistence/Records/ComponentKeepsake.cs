using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Engine;

namespace Keepsake;

/// <summary>
/// Base of the record of a persistent component class. A record class declares the persisted
/// fields of its component, with the same names and types and in the component's order, then
/// <c>groupID</c> and <c>autoSync</c>. Building the record copies each of them from the live
/// component (lists, maps, nested records and references are shared, not copied); restoring
/// writes them back as plain field writes, leaving the component's KUID, GOKUID and group alone.
/// </summary>
[Serializable]
public abstract class ComponentKeepsake<TComponent> : Keepsake where TComponent : PersistentComponent
{
    private static readonly ConcurrentDictionary<Type, (FieldInfo Record, FieldInfo Component)[]> Pairs = new();
    private static readonly ConcurrentDictionary<Type, Copiers> CopiersOf = new();
    private const string GroupField = "groupID";

    /// <summary>For the loading side: the serializer fills the fields.</summary>
    protected ComponentKeepsake() { }

    /// <summary>Builds the record of the component that <paramref name="KUID"/> names in the current group's ID map.</summary>
    protected ComponentKeepsake(string KUID, string GOKUID) : base(KUID, GOKUID)
    {
        var component = LiveObject<TComponent>(KUID);
        CopiersFor(GetType()).FromComponent(this, component);
    }

    /// <summary>Writes the record's fields into the live component (plain field writes; the group stays the live one).</summary>
    public override void RestoreValues(Component? component)
    {
        if (component is not TComponent target)
        {
            throw new InvalidCastException($"{GetType().Name} {KUID} cannot be restored into {component?.ToString() ?? "nothing"}");
        }
        CopiersFor(GetType()).ToComponent(this, target);
    }

    /// <summary>
    /// A record of the component as it is now, built without the ID map, for the warm-up: the
    /// same field copies a save makes (compiled here on first use), the component left as it is.
    /// </summary>
    internal static Keepsake Snapshot(Type recordType, TComponent component)
    {
        var record = (Keepsake)Activator.CreateInstance(recordType, nonPublic: true)!;
        record.KUID = component.GetKUID() ?? "";
        record.GOKUID = component.SceneObject.GetKUID() ?? "";
        CopiersFor(recordType).FromComponent(record, component);
        return record;
    }

    /// <summary>
    /// The field copies of a record type, compiled once: a save copies every field of every
    /// record, and reflection per field would dominate a large save. The copies are the same
    /// plain field reads and writes as <see cref="FieldInfo.GetValue(object)"/> and <see cref="FieldInfo.SetValue(object, object)"/>.
    /// </summary>
    private sealed record Copiers(Action<object, TComponent> FromComponent, Action<object, TComponent> ToComponent);

    private static Copiers CopiersFor(Type recordType) => CopiersOf.GetOrAdd(recordType, static rt =>
    {
        var pairs = FieldPairs(rt);
        // The group is saved but never restored: it comes from the live component, so a file
        // cannot decide which group later saves put the component in (or leave it out of).
        var restored = pairs.Where(p => p.Component.Name != GroupField || p.Component.DeclaringType != typeof(PersistentComponent)).ToArray();
        if (pairs.Any(p => p.Record.IsInitOnly || p.Component.IsInitOnly))
        {
            // A read-only field can only be written through reflection.
            return new Copiers(
                (record, component) =>
                {
                    foreach (var (r, c) in pairs)
                    {
                        r.SetValue(record, c.GetValue(component));
                    }
                },
                (record, component) =>
                {
                    foreach (var (r, c) in restored)
                    {
                        c.SetValue(component, r.GetValue(record));
                    }
                });
        }
        return new Copiers(Compile(rt, pairs, toComponent: false), Compile(rt, restored, toComponent: true));
    });

    private static Action<object, TComponent> Compile(Type recordType, (FieldInfo Record, FieldInfo Component)[] pairs, bool toComponent)
    {
        var recordParameter = Expression.Parameter(typeof(object), "record");
        var componentParameter = Expression.Parameter(typeof(TComponent), "component");
        var record = Expression.Variable(recordType, "typed");
        var body = new List<Expression> { Expression.Assign(record, Expression.Convert(recordParameter, recordType)) };
        foreach (var (r, c) in pairs)
        {
            var recordField = Expression.Field(record, r);
            var componentField = Expression.Field(componentParameter, c);
            body.Add(toComponent ? Expression.Assign(componentField, recordField) : Expression.Assign(recordField, componentField));
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, TComponent>>(Expression.Block([record], body), recordParameter, componentParameter).Compile();
    }

    /// <summary>The record's own fields, each with the component field of the same name.</summary>
    private static (FieldInfo Record, FieldInfo Component)[] FieldPairs(Type recordType) => Pairs.GetOrAdd(recordType, static rt =>
    {
        var pairs = new List<(FieldInfo, FieldInfo)>();
        foreach (var record in StoredFields.Of(rt))
        {
            if (record.DeclaringType == typeof(Keepsake))
            {
                continue;
            }
            var field = FindField(typeof(TComponent), record.Name)
                ?? throw new MissingFieldException($"{rt.FullName}.{record.Name} has no field of that name in {typeof(TComponent).FullName}");
            if (field.FieldType != record.FieldType)
            {
                throw new InvalidOperationException($"{rt.FullName}.{record.Name} is a {record.FieldType.Name} but {typeof(TComponent).Name}.{record.Name} is a {field.FieldType.Name}");
            }
            pairs.Add((record, field));
        }
        return [.. pairs];
    });

    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }
}
