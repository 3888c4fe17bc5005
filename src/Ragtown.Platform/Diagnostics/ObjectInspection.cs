using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Ragtown.Platform.Diagnostics;

/// <summary>A public field or property of a component as the inspector shows it.</summary>
public sealed class InspectedMember
{
    public string Name { get; init; }
    public Type Type { get; init; }
    /// <summary>A simple value (bool, number, enum, text, vector, colour) that can be written.</summary>
    public bool Editable { get; init; }
    internal FieldInfo Field { get; init; }
    internal PropertyInfo Property { get; init; }

    /// <summary>The member's value on the target; the exception when reading it fails.</summary>
    public object Get(object target)
    {
        try { return Field != null ? Field.GetValue(target) : Property.GetValue(target); }
        catch (TargetInvocationException e) { return e.InnerException ?? e; }
        catch (Exception e) { return e; }
    }

    /// <summary>Writes an editable member; false (and a log line) when the value does not fit or the write fails.</summary>
    public bool Set(object target, object value)
    {
        if (!Editable) return false;
        try
        {
            var v = ObjectInspection.Convert(value, Type);
            if (Field != null) Field.SetValue(target, v); else Property.SetValue(target, v);
            return true;
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException t && t.InnerException != null ? t.InnerException : e;
            Log.Warning($"Inspector: {Name} could not be set to {value}: {inner.Message}");
            return false;
        }
    }
}

/// <summary>
/// What the object inspector can show of a component: its public instance fields and readable
/// properties (declared below <see cref="Component"/>), in declaration order, with the simple ones
/// editable. Values are formatted for display here so that a host only draws text and widgets.
/// </summary>
public static class ObjectInspection
{
    // what a type shows depends on the type alone, so every context shares one cache (locked: hosts run on several threads)
    static readonly Dictionary<Type, InspectedMember[]> cache = new();

    public static bool IsSimple(Type t) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(string) || t.IsEnum ||
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Color);

    public static IReadOnlyList<InspectedMember> MembersOf(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var members)) return members;
            var list = new List<InspectedMember>();
            var seen = new HashSet<string>();
            // most derived type first, each type's members in declaration order
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                    if (seen.Add(f.Name))
                        list.Add(new InspectedMember { Name = f.Name, Type = f.FieldType, Field = f, Editable = !f.IsInitOnly && !f.IsLiteral && IsSimple(f.FieldType) });
                foreach (var p in t.GetProperties(flags))
                {
                    if (p.GetIndexParameters().Length != 0 || p.GetMethod == null || !p.GetMethod.IsPublic) continue;
                    if (!seen.Add(p.Name)) continue;
                    bool writable = p.SetMethod != null && p.SetMethod.IsPublic;
                    list.Add(new InspectedMember { Name = p.Name, Type = p.PropertyType, Property = p, Editable = writable && IsSimple(p.PropertyType) });
                }
            }
            members = list.ToArray();
            cache[type] = members;
            return members;
        }
    }

    /// <summary>A short readable form of a value.</summary>
    public static string Format(object value)
    {
        switch (value)
        {
            case null: return "none";
            case Exception e: return $"({e.GetType().Name}: {e.Message})";
            case string s: return s.Length > 80 ? "\"" + s[..77] + "...\"" : "\"" + s + "\"";
            case float f: return f.ToString("0.###", CultureInfo.InvariantCulture);
            case double d: return d.ToString("0.###", CultureInfo.InvariantCulture);
            case Vector2 v: return $"({Format(v.X)}, {Format(v.Y)})";
            case Vector3 v: return $"({Format(v.X)}, {Format(v.Y)}, {Format(v.Z)})";
            case Quaternion q: return Format(MathUtil.ToEuler(q)) + "°";
            case Matrix4x4 m: return $"matrix, translation {Format(m.Translation)}";
            case EngineObject o: return o.IsDestroyed ? "(destroyed)" : $"{o.Name} ({o.GetType().Name})";
            case ICollection c: return $"{FriendlyName(value.GetType())} ({c.Count})";
            case Delegate: return FriendlyName(value.GetType());
            default:
                try
                {
                    var text = System.Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
                    // an object without a text of its own shows its type's short name
                    return text == value.GetType().FullName ? FriendlyName(value.GetType()) : text;
                }
                catch (Exception e) { return $"({e.GetType().Name})"; }
        }
    }

    public static string FriendlyName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        int tick = name.IndexOf('`');
        if (tick > 0) name = name[..tick];
        return name + "<" + string.Join(", ", Array.ConvertAll(t.GetGenericArguments(), FriendlyName)) + ">";
    }

    /// <summary>A value converted to the member's type (numbers across types, enums from names or numbers, texts parsed).</summary>
    public static object Convert(object value, Type type)
    {
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (value is float vf && !float.IsFinite(vf) || value is double vd && !double.IsFinite(vd)) throw new ArgumentException("not a finite number");
        if (type.IsInstanceOfType(value)) return value;
        if (type.IsEnum) return value is string s ? Enum.Parse(type, s, ignoreCase: true) : Enum.ToObject(type, value);
        if (type == typeof(string)) return System.Convert.ToString(value, CultureInfo.InvariantCulture);
        var converted = System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        if (converted is float f && !float.IsFinite(f)) throw new ArgumentException("not a finite number");
        if (converted is double d && !double.IsFinite(d)) throw new ArgumentException("not a finite number");
        return converted;
    }
}
