using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Compiled reads and writes of stored fields for the record serializer. They do exactly what
/// <see cref="FieldInfo.GetValue"/> and <see cref="FieldInfo.SetValue(object, object)"/> do, without reflection
/// per call: a large save or load reads and writes every field of thousands of records.
/// Fields of value types and read-only fields keep the reflection forms, which write into the
/// boxed value and past the read-only marker as the serializer expects.
/// </summary>
internal static class FieldAccess
{
    public static Func<object, object?> Getter(FieldInfo field)
    {
        if (field.DeclaringType is not { IsValueType: false } declaring || field.IsStatic)
        {
            return field.GetValue;
        }
        var obj = Expression.Parameter(typeof(object), "obj");
        var read = Expression.Field(Expression.Convert(obj, declaring), field);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), obj).Compile();
    }

    public static Action<object, object?> Setter(FieldInfo field)
    {
        if (field.DeclaringType is not { IsValueType: false } declaring || field.IsStatic || field.IsInitOnly)
        {
            return field.SetValue;
        }
        var obj = Expression.Parameter(typeof(object), "obj");
        var value = Expression.Parameter(typeof(object), "value");
        var write = Expression.Assign(
            Expression.Field(Expression.Convert(obj, declaring), field),
            Expression.Convert(value, field.FieldType));
        return Expression.Lambda<Action<object, object?>>(write, obj, value).Compile();
    }

    /// <summary>Whether a field can have typed accessors: an instance field of a class, writable.</summary>
    public static bool CanBeTyped(FieldInfo field) =>
        field.DeclaringType is { IsValueType: false } && !field.IsStatic && !field.IsInitOnly;

    /// <summary>A typed read of a field that <see cref="CanBeTyped"/> accepts: no boxing of a value.</summary>
    public static Func<object, T?> TypedGetter<T>(FieldInfo field)
    {
        var obj = Expression.Parameter(typeof(object), "obj");
        var read = Expression.Field(Expression.Convert(obj, field.DeclaringType!), field);
        return Expression.Lambda<Func<object, T?>>(read, obj).Compile();
    }

    /// <summary>A typed write of a field that <see cref="CanBeTyped"/> accepts.</summary>
    public static Action<object, T?> TypedSetter<T>(FieldInfo field)
    {
        var obj = Expression.Parameter(typeof(object), "obj");
        var value = Expression.Parameter(typeof(T), "value");
        var write = Expression.Assign(Expression.Field(Expression.Convert(obj, field.DeclaringType!), field), value);
        return Expression.Lambda<Action<object, T?>>(write, obj, value).Compile();
    }

    /// <summary>A parameterless constructor as a compiled call.</summary>
    public static Func<object> Constructor(ConstructorInfo constructor) =>
        Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(constructor), typeof(object))).Compile();
}
