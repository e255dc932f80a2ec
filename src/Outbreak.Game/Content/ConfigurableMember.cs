using System.Linq.Expressions;
using System.Reflection;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Content;

/// <summary>
/// A field or property that content may set: a public instance field that is neither read-only
/// nor marked [NotConfigurable], or a public instance property with a public setter.
/// </summary>
sealed class ConfigurableMember
{
    Action<object, object?>? compiled;

    ConfigurableMember(MemberInfo member, Type type)
    {
        this.member = member;
        this.type = type;
    }

    public MemberInfo member { get; }

    public string name => member.Name;

    /// <summary>The type of value the member holds.</summary>
    public Type type { get; }

    public bool isField => member is FieldInfo;

    /// <summary>Sets the member through reflection; for load-time use and for boxed structs.</summary>
    public void SetSlow(object target, object? value)
    {
        if (member is FieldInfo field) field.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>The member's value through reflection; null for a property without a getter.</summary>
    public object? GetSlow(object target) =>
        member is FieldInfo field ? field.GetValue(target) : ((PropertyInfo)member).GetMethod?.Invoke(target, null);

    /// <summary>A compiled setter for members of classes, built on first use; reflection for structs.</summary>
    public Action<object, object?> setter => compiled ??= Compile();

    Action<object, object?> Compile()
    {
        Type owner = member.DeclaringType!;
        if (owner.IsValueType) return SetSlow;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Expression access = member is FieldInfo field
            ? Expression.Field(Expression.Convert(target, owner), field)
            : Expression.Property(Expression.Convert(target, owner), (PropertyInfo)member);
        BinaryExpression assign = Expression.Assign(access, Expression.Convert(value, type));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }

    static readonly Dictionary<Type, IReadOnlyDictionary<string, ConfigurableMember>> cache = new();

    /// <summary>The configurable members of a type by exact name. A member of a derived class hides a
    /// base member of the same name. Of the members every component has, only `enabled` is
    /// configurable; the others describe the object, not the component's configuration.</summary>
    public static IReadOnlyDictionary<string, ConfigurableMember> Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out IReadOnlyDictionary<string, ConfigurableMember>? known)) return known;
            Dictionary<string, ConfigurableMember> members = new(StringComparer.Ordinal);
            for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                bool componentBase = t == typeof(Component);
                const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                foreach (FieldInfo field in t.GetFields(Flags))
                {
                    if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NotConfigurableAttribute), false) || componentBase) continue;
                    members.TryAdd(field.Name, new ConfigurableMember(field, field.FieldType));
                }
                foreach (PropertyInfo property in t.GetProperties(Flags))
                {
                    if (property.GetIndexParameters().Length > 0) continue;
                    if (property.SetMethod is not { IsPublic: true }) continue;
                    if (componentBase && property.Name != nameof(Component.enabled)) continue;
                    members.TryAdd(property.Name, new ConfigurableMember(property, property.PropertyType));
                }
            }
            cache[type] = members;
            return members;
        }
    }
}
