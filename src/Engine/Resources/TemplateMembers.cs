using System.Linq.Expressions;
using System.Reflection;

namespace Engine.Resources;

/// <summary>A field or property a template can write, with a setter compiled once.</summary>
internal sealed class TemplateMember
{
    public TemplateMember(MemberInfo member, Type type, Action<object, object?> set)
    {
        Member = member;
        Type = type;
        Set = set;
    }

    public MemberInfo Member { get; }
    public Type Type { get; }
    public string Name => Member.Name;
    public Action<object, object?> Set { get; }
}

/// <summary>
/// The writable members of a type, as templates see them: public instance fields, public
/// settable (or init-only) properties, public get-only lists (filled in place), and non-public
/// ones marked <see cref="TemplateFieldAttribute"/>.
/// Looked up by exact name first, then by a unique case-insensitive match (so "isTrigger" sets
/// <c>IsTrigger</c>). This is the one place where templates reach into objects by reflection.
/// </summary>
internal static class TemplateMembers
{
    sealed class Members
    {
        public readonly Dictionary<string, TemplateMember> Exact = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<TemplateMember>> Folded = new(StringComparer.OrdinalIgnoreCase);
        public readonly Dictionary<string, string> Unwritable = new(StringComparer.OrdinalIgnoreCase);
    }

    static readonly Dictionary<Type, Members> s_cache = new();

    /// <summary>The member of that name, or null with a reason why it cannot be written.</summary>
    public static TemplateMember? Find(Type type, string name, out string? problem)
    {
        Members m;
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(type, out m!)) s_cache[type] = m = Collect(type);
        }
        problem = null;
        if (m.Exact.TryGetValue(name, out var exact)) return exact;
        if (m.Folded.TryGetValue(name, out var folded))
        {
            if (folded.Count == 1) return folded[0];
            problem = $"field '{name}' is ambiguous on {type.Name} ({string.Join(", ", folded.Select(f => f.Name))})";
            return null;
        }
        problem = m.Unwritable.TryGetValue(name, out var why)
            ? $"field '{name}' of {type.Name} {why}"
            : $"field '{name}' does not exist on {type.Name}";
        return null;
    }

    static Members Collect(Type type)
    {
        var result = new Members();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first, so a member redeclared lower down wins.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                bool marked = f.IsDefined(typeof(TemplateFieldAttribute));
                if (!f.IsPublic && !marked) continue;
                if (f.IsInitOnly || f.IsLiteral) { result.Unwritable.TryAdd(f.Name, "is read-only"); continue; }
                Add(result, new TemplateMember(f, f.FieldType, MakeSetter(type, f, f.FieldType)));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                bool marked = p.IsDefined(typeof(TemplateFieldAttribute));
                var setter = p.SetMethod;
                bool visible = p.GetMethod?.IsPublic == true || setter?.IsPublic == true || marked;
                if (!visible) continue;
                // A get-only list is filled in place, as a collection initializer would.
                if (setter == null && p.GetMethod?.IsPublic == true && IsList(p.PropertyType))
                {
                    Add(result, new TemplateMember(p, p.PropertyType, MakeFiller(p)));
                    continue;
                }
                // Init-only setters count: a copy is being initialised, exactly what they are for.
                if (setter == null || (!setter.IsPublic && !marked))
                {
                    result.Unwritable.TryAdd(p.Name, "cannot be set");
                    continue;
                }
                Add(result, new TemplateMember(p, p.PropertyType, MakeSetter(type, p, p.PropertyType)));
            }
        }
        return result;
    }

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>Replaces the items of the list the property holds (null leaves it empty).</summary>
    static Action<object, object?> MakeFiller(PropertyInfo p) => (target, value) =>
    {
        var list = (System.Collections.IList?)p.GetValue(target)
            ?? throw new InvalidOperationException($"{p.DeclaringType?.Name}.{p.Name} holds no list to fill.");
        list.Clear();
        if (value is System.Collections.IEnumerable items)
            foreach (var item in items) list.Add(item);
    };

    static void Add(Members m, TemplateMember member)
    {
        if (!m.Exact.TryAdd(member.Name, member)) return; // hidden by a more derived one
        if (!m.Folded.TryGetValue(member.Name, out var list)) m.Folded[member.Name] = list = new List<TemplateMember>(1);
        list.Add(member);
    }

    static Action<object, object?> MakeSetter(Type owner, MemberInfo member, Type memberType)
    {
        if (owner.IsValueType)
        {
            // A compiled setter would write to an unboxed copy; reflection writes into the box.
            return member is FieldInfo f ? f.SetValue : ((PropertyInfo)member).SetValue;
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(target, member.DeclaringType!);
        Expression access = member is FieldInfo fi ? Expression.Field(typed, fi) : Expression.Property(typed, (PropertyInfo)member);
        var body = Expression.Assign(access, Expression.Convert(value, memberType));
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }
}
