using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Engine;

namespace Keepsake;

/// <summary>
/// What every value of a record read from a file must be before a load may restore it, as the
/// record types declare it: a field, list element or map value that the types declare non-null
/// is not null; an enumeration holds a defined value (for flags, only defined bits); a number is
/// finite; a string is no longer than the setting allows, so the state can be saved again. Then
/// a record that knows more of what its component can use says so (<see cref="ICheckedKeepsake"/>).
/// References to engine objects may always be none (the object they named may be gone) and are
/// not checked here. Plans are built once per type; checking a record allocates nothing but the
/// boxes of map entries and list elements of value types other than numbers.
/// </summary>
internal static class RecordValues
{
    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    /// <summary>The first fault of the record, as "field: what is wrong", or null when the load can use it.</summary>
    public static string? Fault(object record, int maxStringLength)
    {
        var fault = PlanOf(record.GetType()).Check(record, maxStringLength);
        if (fault is null && record is ICheckedKeepsake checkedRecord)
        {
            fault = checkedRecord.Fault();
        }
        return fault;
    }

    private static Plan PlanOf(Type type)
    {
        if (Plans.TryGetValue(type, out var plan))
        {
            return plan;
        }
        // Registered before its fields are planned, so a type that contains itself ends the recursion.
        plan = new Plan();
        if (!Plans.TryAdd(type, plan))
        {
            return Plans[type];
        }
        var context = new NullabilityInfoContext();
        plan.Fields = StoredFields.Of(type).Select(f => FieldRule(f, context)).Where(r => r is not null).ToArray()!;
        return plan;
    }

    private static Rule? FieldRule(FieldInfo field, NullabilityInfoContext context)
    {
        var nullability = context.Create(field);
        var value = RuleFor(field.FieldType, nullability);
        return value is null ? null : new Rule(field.Name, Getter(field), value) { Number = NumberGetter(field), Finite = FiniteCheck(field), Integer = EnumGetter(field) };
    }

    /// <summary>An enumeration field of a class read as its number, unboxed; not for one over unsigned 64 bits, which a long cannot hold.</summary>
    private static Func<object, long>? EnumGetter(FieldInfo field)
    {
        if (!field.FieldType.IsEnum || Enum.GetUnderlyingType(field.FieldType) == typeof(ulong) || field.DeclaringType is not { IsValueType: false } declaring)
        {
            return null;
        }
        var obj = Expression.Parameter(typeof(object), "obj");
        var read = Expression.Field(Expression.Convert(obj, declaring), field);
        return Expression.Lambda<Func<object, long>>(Expression.Convert(Expression.Convert(read, Enum.GetUnderlyingType(field.FieldType)), typeof(long)), obj).Compile();
    }

    /// <summary>
    /// For a field of a class holding a struct of numbers only (a position, a rotation): whether
    /// all of them are finite, read without boxing. Only a struct that fails it is checked the
    /// boxed way, for the message.
    /// </summary>
    private static Func<object, bool>? FiniteCheck(FieldInfo field)
    {
        var type = field.FieldType;
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum || Nullable.GetUnderlyingType(type) is not null
            || field.DeclaringType is not { IsValueType: false } declaring)
        {
            return null;
        }
        var numbers = StoredFields.Of(type);
        if (numbers.Count == 0 || numbers.Any(f => f.FieldType != typeof(float) && f.FieldType != typeof(double)))
        {
            return null;
        }
        var obj = Expression.Parameter(typeof(object), "obj");
        var value = Expression.Variable(type, "value");
        var isFinite = typeof(double).GetMethod(nameof(double.IsFinite), [typeof(double)])!;
        Expression all = Expression.Constant(true);
        foreach (var number in numbers)
        {
            all = Expression.AndAlso(all, Expression.Call(isFinite, Expression.Convert(Expression.Field(value, number), typeof(double))));
        }
        var body = Expression.Block([value], Expression.Assign(value, Expression.Field(Expression.Convert(obj, declaring), field)), all);
        return Expression.Lambda<Func<object, bool>>(body, obj).Compile();
    }

    /// <summary>The rule for values of a type, or null when nothing about them can be wrong.</summary>
    private static ValueRule? RuleFor(Type type, NullabilityInfo? nullability)
    {
        var required = !type.IsValueType && nullability?.ReadState == NullabilityState.NotNull;
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return null;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            return new ValueRule(Kind.Number, false, null, null, null);
        }
        if (type.IsEnum)
        {
            return new ValueRule(Kind.Enumeration, false, new EnumValues(type), null, null);
        }
        if (type == typeof(string))
        {
            return new ValueRule(Kind.Text, required, null, null, null);
        }
        if (type.IsPrimitive || type == typeof(decimal) || type == typeof(Rgba))
        {
            return null;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(InspectorMap<,>))
        {
            var args = type.GetGenericArguments();
            var keys = RuleFor(args[0], nullability?.GenericTypeArguments.ElementAtOrDefault(0));
            var values = RuleFor(args[1], nullability?.GenericTypeArguments.ElementAtOrDefault(1));
            return new ValueRule(Kind.Map, required, null, keys, values) { Clean = TypedClean(nameof(MapClean), args, keys, values) };
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var elementNullability = type.IsArray ? nullability?.ElementType : nullability?.GenericTypeArguments.ElementAtOrDefault(0);
            var element = RuleFor(elementType, elementNullability);
            return new ValueRule(Kind.List, required, null, element, null) { Clean = type.IsArray ? null : TypedClean(nameof(ListClean), [elementType], element, null) };
        }
        if (typeof(IEnumerable).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface)
        {
            return required ? new ValueRule(Kind.Present, true, null, null, null) : null;
        }
        if (type.IsValueType && Nullable.GetUnderlyingType(type) is null && PlanOf(type).Fields.Length == 0)
        {
            // A struct of values that cannot be wrong (a pair of whole numbers): nothing to read.
            return null;
        }
        return new ValueRule(Kind.Record, required, null, null, null) { RecordType = type };
    }

    /// <summary>
    /// For a list or map whose elements are numbers or texts (or need no check): whether every
    /// element passes, read through the typed lists (the untyped walk casts and boxes per element).
    /// Null for any other kind of element, which is checked the untyped way only.
    /// </summary>
    private static Func<object, int, bool>? TypedClean(string helper, Type[] elementTypes, ValueRule? first, ValueRule? second)
    {
        if (!Simple(first) || !Simple(second))
        {
            return null;
        }
        var method = typeof(RecordValues).GetMethod(helper, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(elementTypes);
        return (Func<object, int, bool>)method.Invoke(null, [first, second])!;

        static bool Simple(ValueRule? rule) => rule is null or { Kind: Kind.Number or Kind.Text };
    }

    private static Func<object, int, bool> ListClean<T>(ValueRule? element, ValueRule? unused) =>
        (value, maxStringLength) => value is List<T> list && AllClean(list, element, maxStringLength);

    private static Func<object, int, bool> MapClean<TKey, TValue>(ValueRule? keys, ValueRule? values) where TKey : notnull =>
        (value, maxStringLength) => value is InspectorMap<TKey, TValue> { Keys: List<TKey> k, Values: List<TValue> v }
            && AllClean(k, keys, maxStringLength) && AllClean(v, values, maxStringLength);

    private static bool AllClean<T>(List<T> items, ValueRule? rule, int maxStringLength)
    {
        if (rule is null)
        {
            return true;
        }
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var clean = item is null ? !rule.Required
                : rule.Kind == Kind.Number ? item is float f ? float.IsFinite(f) : item is double d && double.IsFinite(d)
                : item is string text && text.Length <= maxStringLength;
            if (!clean)
            {
                return false;
            }
        }
        return true;
    }

    private static Func<object, object?> Getter(FieldInfo field)
    {
        if (field.DeclaringType is not { IsValueType: false } declaring)
        {
            return field.GetValue;
        }
        var obj = Expression.Parameter(typeof(object), "obj");
        var read = Expression.Field(Expression.Convert(obj, declaring), field);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), obj).Compile();
    }

    /// <summary>A float or double field of a class read as a number, unboxed: a large load checks several in every record.</summary>
    private static Func<object, double>? NumberGetter(FieldInfo field)
    {
        if ((field.FieldType != typeof(float) && field.FieldType != typeof(double)) || field.DeclaringType is not { IsValueType: false } declaring)
        {
            return null;
        }
        var obj = Expression.Parameter(typeof(object), "obj");
        var read = Expression.Field(Expression.Convert(obj, declaring), field);
        return Expression.Lambda<Func<object, double>>(Expression.Convert(read, typeof(double)), obj).Compile();
    }

    private enum Kind
    {
        Number,
        Enumeration,
        Text,
        Map,
        List,
        Record,
        Present,
    }

    private sealed class Plan
    {
        public Rule[] Fields = [];

        public string? Check(object record, int maxStringLength)
        {
            foreach (var rule in Fields)
            {
                var fault = rule.Number is { } number ? ValueRule.NumberFault(number(record))
                    : rule.Finite is { } finite && finite(record) ? null
                    : rule.Integer is { } integer && rule.Value.Enumeration!.Defined(integer(record)) ? null
                    : rule.Value.Check(rule.Get(record), maxStringLength);
                if (fault is not null)
                {
                    return rule.Name + fault;
                }
            }
            return null;
        }
    }

    private sealed record Rule(string Name, Func<object, object?> Get, ValueRule Value)
    {
        public Func<object, double>? Number { get; init; }

        public Func<object, bool>? Finite { get; init; }

        /// <summary>Only an undefined value is read the boxed way, for the message.</summary>
        public Func<object, long>? Integer { get; init; }
    }

    private sealed record ValueRule(Kind Kind, bool Required, EnumValues? Enumeration, ValueRule? Element, ValueRule? MapValue)
    {
        public Type? RecordType { get; init; }

        /// <summary>A quick test that the value has no fault; when it fails, the full check finds the fault and its message.</summary>
        public Func<object, int, bool>? Clean { get; init; }

        /// <summary>Null when the value can be used, else the fault, starting with what comes after the field name.</summary>
        public string? Check(object? value, int maxStringLength)
        {
            if (value is null)
            {
                return Required ? " is null; the game needs a value here" : null;
            }
            if (Clean is { } clean && clean(value, maxStringLength))
            {
                return null;
            }
            switch (Kind)
            {
                case Kind.Number:
                    return NumberFault(value is float f ? f : (double)value);
                case Kind.Enumeration:
                    return Enumeration!.Defined(value) ? null : $" is {Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)}, which is no {Enumeration.Name}";
                case Kind.Text:
                    var length = ((string)value).Length;
                    return length <= maxStringLength ? null : $" is a text of {length} characters; the longest a save may hold is {maxStringLength}";
                case Kind.List:
                    return Element is null ? null : Each((IList)value, Element, maxStringLength);
                case Kind.Map:
                    var map = (IInspectorMap)value;
                    if (Element is { } keyRule && Each(map.BoxedKeys, keyRule, maxStringLength, ".keys") is { } keyFault)
                    {
                        return keyFault;
                    }
                    return MapValue is null ? null : Each(map.StoredValues, MapValue, maxStringLength, ".values");
                case Kind.Record:
                    return PlanOf(RecordType!) is { Fields.Length: > 0 } plan && plan.Check(value, maxStringLength) is { } inner ? "." + inner : null;
                default:
                    return null;
            }
        }

        public static string? NumberFault(double number) => double.IsFinite(number) ? null : $" is {number}, not a finite number";

        private static string? Each(IEnumerable items, ValueRule rule, int maxStringLength, string name = "")
        {
            // Numbers read as numbers: through the untyped list each would be boxed.
            if (rule.Kind == Kind.Number && items is IList<float> floats)
            {
                for (var k = 0; k < floats.Count; k++)
                {
                    if (NumberFault(floats[k]) is { } floatFault)
                    {
                        return $"{name}[{k}]{floatFault}";
                    }
                }
                return null;
            }
            if (rule.Kind == Kind.Number && items is IList<double> doubles)
            {
                for (var k = 0; k < doubles.Count; k++)
                {
                    if (NumberFault(doubles[k]) is { } doubleFault)
                    {
                        return $"{name}[{k}]{doubleFault}";
                    }
                }
                return null;
            }
            if (items is IList list)
            {
                // By index: a large load checks a list in every record, and an enumerator would be boxed for each.
                for (var k = 0; k < list.Count; k++)
                {
                    if (rule.Check(list[k], maxStringLength) is { } listFault)
                    {
                        return $"{name}[{k}]{listFault}";
                    }
                }
                return null;
            }
            var i = 0;
            foreach (var item in items)
            {
                if (rule.Check(item, maxStringLength) is { } fault)
                {
                    return $"{name}[{i}]{fault}";
                }
                i++;
            }
            return null;
        }
    }

    /// <summary>The values an enumeration defines; for a flags enumeration, any mix of its defined bits.</summary>
    private sealed class EnumValues(Type type)
    {
        private readonly HashSet<long> values = Enum.GetValues(type).Cast<object>().Select(v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)).ToHashSet();
        private readonly bool flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        private readonly long allBits = Enum.GetValues(type).Cast<object>().Aggregate(0L, (a, v) => a | Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));

        public string Name { get; } = type.Name;

        public bool Defined(object value) => Defined(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));

        public bool Defined(long v) => flags ? (v & ~allBits) == 0 : values.Contains(v);
    }
}
