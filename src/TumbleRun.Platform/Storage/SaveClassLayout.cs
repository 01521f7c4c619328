namespace TumbleRun.Platform.Storage;

/// <summary>
/// How one class of the game is laid out in a save file: its full name and library as the classic
/// binary serializer names them, and its fields in order, each a primitive value with a getter
/// and a setter. Build it once, e.g.
/// <code>
/// new SaveClassLayout&lt;MissionData&gt;(typeof(MissionData).FullName!, typeof(MissionData).Assembly.FullName!)
///     .Member("amount", m =&gt; m.amount, (m, v) =&gt; m.amount = v)
///     .Member("claimed", m =&gt; m.claimed, (m, v) =&gt; m.claimed = v);
/// </code>
/// </summary>
public sealed class SaveClassLayout<T> where T : class
{
    private readonly List<SaveMember<T>> _members = new();

    /// <param name="className">Namespace-qualified class name, as written into the file
    /// (e.g. "TumbleRun.Game.MissionData").</param>
    /// <param name="libraryName">Full display name of the library holding the class
    /// (e.g. "TumbleRun.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null").</param>
    public SaveClassLayout(string className, string libraryName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ArgumentException.ThrowIfNullOrWhiteSpace(libraryName);
        if (className.AsSpan().IndexOfAny("[],") >= 0)
            throw new ArgumentException("A class name without generic arguments or library.", nameof(className));
        ClassName = className;
        LibraryName = libraryName;
        int cut = className.AsSpan().LastIndexOfAny(".+");
        ShortName = className[(cut + 1)..];
        if (ShortName.Length == 0) throw new ArgumentException("The class name ends in a separator.", nameof(className));
        ListTypeName = $"{SaveFileCodec.ListType}[[{className}, {libraryName}]]";
        ArrayTypeName = className + "[]";
    }

    /// <summary>The type name a file gives a list of this class (built once, not at each save).</summary>
    internal string ListTypeName { get; }

    /// <summary>The type name a file gives the list's items array.</summary>
    internal string ArrayTypeName { get; }

    public string ClassName { get; }

    public string LibraryName { get; }

    /// <summary>The class name without namespace or enclosing class: what a read matches, so a
    /// save from another build (another namespace or library) still loads.</summary>
    public string ShortName { get; }

    public IReadOnlyList<SaveMember<T>> Members => _members;

    /// <summary>Adds the next field. <typeparamref name="TValue"/> is one of bool, byte, sbyte,
    /// short, ushort, int, uint, long, ulong, float, double.</summary>
    public SaveClassLayout<T> Member<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
        where TValue : unmanaged
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        foreach (var m in _members)
            if (m.Name == name) throw new ArgumentException($"Member \"{name}\" is already in the layout.", nameof(name));
        _members.Add(new SaveMember<T, TValue>(name, get, set));
        return this;
    }
}

/// <summary>One field of a <see cref="SaveClassLayout{T}"/>.</summary>
public abstract class SaveMember<T>
{
    private protected SaveMember(string name, Type valueType, byte primitiveCode)
    {
        Name = name;
        ValueType = valueType;
        PrimitiveCode = primitiveCode;
    }

    public string Name { get; }

    public Type ValueType { get; }

    /// <summary>The primitive type code the file stores for this field.</summary>
    internal byte PrimitiveCode { get; }

    internal abstract void WriteValue(BinaryWriter writer, T item);

    /// <summary>True when <paramref name="raw"/> (as the decoder hands it over) is a value of this field's type.</summary>
    internal abstract bool Accepts(object? raw);

    internal abstract void Apply(T item, object raw);
}

internal sealed class SaveMember<T, TValue> : SaveMember<T> where TValue : unmanaged
{
    private readonly Func<T, TValue> _get;
    private readonly Action<T, TValue> _set;

    public SaveMember(string name, Func<T, TValue> get, Action<T, TValue> set)
        : base(name, typeof(TValue), NrbfCodes.PrimitiveCodeOf(typeof(TValue)))
    {
        _get = get;
        _set = set;
    }

    internal override void WriteValue(BinaryWriter writer, T item) => NrbfCodes.WritePrimitive(writer, _get(item));

    internal override bool Accepts(object? raw) => raw is TValue;

    internal override void Apply(T item, object raw) => _set(item, (TValue)raw);
}
