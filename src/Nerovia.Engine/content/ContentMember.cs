using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Nerovia.Engine;

/// <summary>Lets content set a member that is not public; a leading "m_" is left out of its name there.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>Marks the member that a bare value sets, so that "Wait: 2" can stand for "Wait: { Seconds: 2 }".</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MainValueAttribute : Attribute;

/// <summary>A type with a notation of its own in content, such as a sprite by its name or a row by its id.</summary>
public interface IContentReadable<TSelf>
    where TSelf : IContentReadable<TSelf>
{
    /// <summary>
    /// Reads a value that is not null. A mistake goes to <see cref="ContentReader.Fault"/>; the ordinary notation is
    /// still to be had from <see cref="ContentReader.ReadObject{T}"/>.
    /// </summary>
    static abstract TSelf? Read(ContentValue value, ContentReader reader);
}

/// <summary>A field or property that content may set: a public writable one, or one marked as authored.</summary>
public sealed class ContentMember
{
    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, OrderedDictionary<string, ContentMember>> s_ByType = [];

    private readonly MemberInfo m_Info;
    private DynamicMethod? m_FieldSetter;

    private ContentMember(MemberInfo info, Type type)
    {
        (m_Info, Type) = (info, type);
        Name = info.Name.StartsWith("m_", StringComparison.Ordinal) ? info.Name[2..] : info.Name;
        IsRequired = info.IsDefined(typeof(RequiredMemberAttribute));
        IsMain = info.IsDefined(typeof(MainValueAttribute));
        RefersTo = info.GetCustomAttribute<RefersToAttribute>()?.Row;
    }

    public string Name { get; }
    public Type Type { get; }
    public bool IsRequired { get; }
    public bool IsMain { get; }

    /// <summary>The keyed row class whose number this member holds, which content may also give by its key.</summary>
    public Type? RefersTo { get; }

    /// <summary>The members of a type by name, those of its base classes first.</summary>
    public static IReadOnlyDictionary<string, ContentMember> Of(Type type) => s_ByType.GetOrAdd(type, Collect);

    public static ContentMember? MainOf(Type type) => Of(type).Values.LastOrDefault(member => member.IsMain);

    public object? Get(object target) =>
        m_Info is FieldInfo field ? field.GetValue(target) : ((PropertyInfo)m_Info).GetValue(target);

    public void Set(object target, object? value)
    {
        if (m_Info is FieldInfo field)
            field.SetValue(target, value);
        else
            ((PropertyInfo)m_Info).SetValue(target, value, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    /// <summary>Sets the member of one object without boxing, for what is set every frame.</summary>
    public Action<T> SetterOn<T>(object target)
    {
        if (m_Info is PropertyInfo property)
            return property.SetMethod!.CreateDelegate<Action<T>>(target);
        // Threads that load content share the member: each makes the setter whole before it is kept, and the first kept
        // is the one that all use. One seen while another thread still wrote it would be refused by the runtime for good.
        if (Volatile.Read(ref m_FieldSetter) is not { } setter)
        {
            var made = new DynamicMethod(Name, null, [m_Info.DeclaringType!, Type], restrictedSkipVisibility: true);
            var code = made.GetILGenerator();
            code.Emit(OpCodes.Ldarg_0);
            code.Emit(OpCodes.Ldarg_1);
            code.Emit(OpCodes.Stfld, (FieldInfo)m_Info);
            code.Emit(OpCodes.Ret);
            setter = Interlocked.CompareExchange(ref m_FieldSetter, made, null) ?? made;
        }
        return setter.CreateDelegate<Action<T>>(target);
    }

    private static OrderedDictionary<string, ContentMember> Collect(Type type)
    {
        var members = type.BaseType is { } parent ? new OrderedDictionary<string, ContentMember>(Of(parent)) : [];
        foreach (var field in type.GetFields(Declared))
            Consider(field, field.FieldType, field is { IsPublic: true, IsInitOnly: false });
        foreach (var property in type.GetProperties(Declared))
            if (property is { CanRead: true, SetMethod: { } setter } && property.GetIndexParameters().Length == 0)
                Consider(property, property.PropertyType, setter.IsPublic);
        return members;

        void Consider(MemberInfo info, Type memberType, bool isOpen)
        {
            if (!(isOpen || info.IsDefined(typeof(AuthoredAttribute))) || memberType.IsAssignableTo(typeof(Delegate)))
                return;
            var member = new ContentMember(info, memberType);
            members[member.Name] = member;
        }
    }
}
