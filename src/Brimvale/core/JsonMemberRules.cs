using System.Collections;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Brimvale.Core;

/// <summary>
/// Contract rules of the app's JSON: keys follow declaration order (base class first, then fields, then
/// properties), and a null or unreadable value leaves the member at its initial value instead of failing.
/// </summary>
internal static class JsonMemberRules
{
    public static void Apply(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = 0; i < typeInfo.Properties.Count; i++)
        {
            var property = typeInfo.Properties[i];
            if (property.IsExtensionData)
            {
                continue;
            }

            if (property.AttributeProvider is MemberInfo member)
            {
                property.Order = DeclarationRank(member);
            }

            var replacement = AsNullable(typeInfo, property);
            if (replacement != null)
            {
                typeInfo.Properties[i] = replacement;
            }
            else if (property.Set is { } set)
            {
                var dropHoles = HoldsRecords(property.PropertyType);
                property.Set = (target, value) =>
                {
                    if (value != null)
                    {
                        set(target, dropHoles ? WithoutHoles((IList)value) : value);
                    }
                };
            }
        }
    }

    // A list of records with a null in it would trip every reader of the list, so the holes are dropped.
    private static bool HoldsRecords(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) &&
        type.GetGenericArguments()[0] is { IsValueType: false } item && item != typeof(string);

    private static IList WithoutHoles(IList list)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] == null)
            {
                list.RemoveAt(i);
            }
        }

        return list;
    }

    // Metadata tokens follow source order within a type for fields and for properties separately.
    private static int DeclarationRank(MemberInfo member)
    {
        var depth = 0;
        for (var t = member.DeclaringType?.BaseType; t != null; t = t.BaseType)
        {
            depth++;
        }

        var kind = member is PropertyInfo ? 1 : 0;
        return (depth * 2 + kind) * 0x100000 + (member.MetadataToken & 0xFFFFF);
    }

    // A member of a plain value type is read through its nullable form, so a JSON null (or a value the lenient
    // converters cannot read) reaches the setter as null and is skipped.
    private static JsonPropertyInfo? AsNullable(JsonTypeInfo typeInfo, JsonPropertyInfo property)
    {
        var type = property.PropertyType;
        if (!type.IsValueType || Nullable.GetUnderlyingType(type) != null || property.CustomConverter != null ||
            !(type.IsPrimitive || type.IsEnum || type == typeof(decimal)))
        {
            return null;
        }

        var nullable = typeInfo.CreateJsonPropertyInfo(typeof(Nullable<>).MakeGenericType(type), property.Name);
        nullable.AttributeProvider = property.AttributeProvider;
        nullable.Order = property.Order;
        nullable.Get = property.Get;
        nullable.ShouldSerialize = property.ShouldSerialize;
        nullable.IsRequired = property.IsRequired;
        nullable.NumberHandling = property.NumberHandling;
        if (property.Set is { } set)
        {
            nullable.Set = (target, value) =>
            {
                if (value != null)
                {
                    set(target, value);
                }
            };
        }

        return nullable;
    }
}
