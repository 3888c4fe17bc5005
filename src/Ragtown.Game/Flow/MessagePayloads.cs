using System.Reflection;

namespace Ragtown.Game.Flow;

/// <summary>The member of a message enumeration is posted with a payload of exactly <see cref="Type"/>.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class PayloadAttribute(Type type) : Attribute
{
    public Type Type { get; } = type ?? throw new ArgumentNullException(nameof(type));
}

/// <summary>The member of a message enumeration is posted without a payload.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class NoPayloadAttribute : Attribute { }

/// <summary>
/// What each message of a key type is posted with, read once from the attributes on the members of a message
/// enumeration (<see cref="PayloadAttribute"/> or <see cref="NoPayloadAttribute"/>, one on every member). A key
/// type that declares nothing (any other type, or an enumeration without these attributes) has no table, and its
/// hubs check nothing. The table is immutable once read, so every hub of every engine shares it.
/// </summary>
public sealed class MessagePayloads<TKey> where TKey : notnull
{
    /// <summary>The table of <typeparamref name="TKey"/>, or null when it declares no payloads.</summary>
    public static readonly MessagePayloads<TKey> Declared = Read();

    readonly Dictionary<TKey, Type> payloads;

    /// <summary>The members that carry neither attribute (or both): every post and subscription to them is refused.</summary>
    public IReadOnlyList<TKey> Undeclared { get; }

    /// <summary>Every declared member with its payload type (null = posted without one), in declaration order.</summary>
    public IReadOnlyList<(TKey id, Type payload)> Entries { get; }

    MessagePayloads(List<(TKey, Type)> entries, List<TKey> undeclared)
    {
        payloads = new Dictionary<TKey, Type>(entries.Count);
        foreach (var (id, payload) in entries) payloads[id] = payload;
        Entries = entries;
        Undeclared = undeclared;
    }

    /// <summary>
    /// The payload type <paramref name="id"/> is declared with (null when it is posted without one); false when the
    /// member declares nothing.
    /// </summary>
    public bool TryGetPayload(TKey id, out Type payload) => payloads.TryGetValue(id, out payload);

    static MessagePayloads<TKey> Read()
    {
        if (!typeof(TKey).IsEnum) return null;
        var entries = new List<(TKey, Type)>();
        var undeclared = new List<TKey>();
        bool any = false;
        foreach (var field in typeof(TKey).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var id = (TKey)field.GetValue(null)!;
            var payload = field.GetCustomAttribute<PayloadAttribute>();
            bool bare = field.IsDefined(typeof(NoPayloadAttribute));
            any |= payload != null || bare;
            if ((payload != null) == bare) undeclared.Add(id);
            else entries.Add((id, payload?.Type));
        }
        return any ? new MessagePayloads<TKey>(entries, undeclared) : null;
    }
}
