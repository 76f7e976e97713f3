using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Nerovia.Engine;

/// <summary>Finds the program's classes by base class or name, so that nothing needs a central list.</summary>
/// <remarks>
/// Loading every type of the program takes longer than the rest of the start, and a search needs few of them: so the
/// names, and the base class of each, are read from the assemblies' metadata, and a type is loaded when a search may
/// return it. Only a search by interface or by a class of another library, which the metadata answers less simply,
/// loads them all.
/// </remarks>
public static class Types
{
    private static readonly Catalogue s_Catalogue = Catalogue.Read();
    private static readonly Lazy<Type[]> s_All = new(() => Load(s_Catalogue.Concrete));
    private static readonly ConcurrentDictionary<(string Name, Type Expected), Type?> s_Found = [];
    private static readonly ConcurrentDictionary<Type, Type[]> s_Derived = [];

    /// <summary>
    /// Reads the catalogue on another thread, as a start does while it looks for the content's files, whose types it
    /// then finds at once. A search meanwhile waits for it, and meets a fault in the reading as it would have.
    /// </summary>
    public static void ReadAhead() => _ = Task.Run(() => s_Catalogue);

    /// <summary>Every concrete type that can stand for <typeparamref name="T"/>, ordered by name.</summary>
    public static IEnumerable<Type> DerivedFrom<T>() =>
        s_Derived.GetOrAdd(
            typeof(T),
            static wanted =>
                s_Catalogue.Knows(wanted)
                    ? [.. Load(s_Catalogue.Below(wanted.FullName!)).Where(wanted.IsAssignableFrom)]
                    : [.. s_All.Value.Where(wanted.IsAssignableFrom)]
        );

    public static IEnumerable<T> CreateAll<T>() => DerivedFrom<T>().Select(type => (T)Create(type));

    /// <summary>The concrete type of that simple name that can stand for <paramref name="expected"/>.</summary>
    public static Type? Find(string name, Type expected) =>
        s_Found.GetOrAdd(
            (name, expected),
            static wanted =>
                s_Catalogue
                    .Named(wanted.Name)
                    .Select(named => named.Load())
                    .FirstOrDefault(type => type is not null && wanted.Expected.IsAssignableFrom(type))
        );

    public static object Create(Type type) => Activator.CreateInstance(type, nonPublic: true)!;

    private static Type[] Load(IEnumerable<Named> types) => [.. types.Select(named => named.Load()).OfType<Type>()];

    /// <summary>A type that is not yet loaded: its assembly, and its full name as reflection spells it.</summary>
    private readonly record struct Named(Assembly Assembly, string FullName)
    {
        public Type? Load() => Assembly.GetType(FullName, throwOnError: false);
    }

    /// <summary>The classes of the program's assemblies as their metadata lists them, ordered by full name.</summary>
    private sealed class Catalogue
    {
        /// <summary>The concrete, closed ones, which searches return.</summary>
        public readonly List<Named> Concrete = [];

        private readonly Dictionary<string, string> m_BaseOf = [];
        private readonly HashSet<string> m_Defined = [];
        private readonly HashSet<Assembly> m_Assemblies = [];
        private ILookup<string, Named> m_ByName = null!;

        public static Catalogue Read()
        {
            var catalogue = new Catalogue();
            foreach (string file in Directory.EnumerateFiles(AppContext.BaseDirectory, "Nerovia*.dll"))
                catalogue.Add(Assembly.LoadFrom(file));
            catalogue.Concrete.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
            catalogue.m_ByName = catalogue.Concrete.ToLookup(named => Simple(named.FullName));
            return catalogue;
        }

        public IEnumerable<Named> Named(string name) => m_ByName[name];

        /// <summary>Whether the bases that lead to this class are all known: it is a plain class of the program's own.</summary>
        public bool Knows(Type type) =>
            type is { IsClass: true, IsGenericType: false, FullName: { } name }
            && m_Assemblies.Contains(type.Assembly)
            && m_Defined.Contains(name);

        /// <summary>The concrete types that have this class among their bases, or are it.</summary>
        public IEnumerable<Named> Below(string name) => Concrete.Where(named => Descends(named.FullName, name));

        private bool Descends(string type, string ancestor)
        {
            for (string? at = type; at is not null; at = m_BaseOf.GetValueOrDefault(at))
            {
                if (at == ancestor)
                    return true;
            }
            return false;
        }

        private void Add(Assembly assembly)
        {
            using var file = new PEReader(File.OpenRead(assembly.Location));
            var metadata = file.GetMetadataReader();
            m_Assemblies.Add(assembly);
            foreach (var handle in metadata.TypeDefinitions)
            {
                var type = metadata.GetTypeDefinition(handle);
                string name = FullName(metadata, type);
                m_Defined.Add(name);
                if (NameOf(metadata, type.BaseType) is { } baseName)
                    m_BaseOf[name] = baseName;
                bool concrete =
                    (type.Attributes & TypeAttributes.Abstract) == 0 && type.GetGenericParameters().Count == 0;
                if (concrete && !metadata.GetString(type.Name).StartsWith('<'))
                    Concrete.Add(new Named(assembly, name));
            }
        }

        /// <summary>The simple name of a full one: what follows its namespace and the classes that it is nested in.</summary>
        private static string Simple(string fullName) => fullName[(fullName.LastIndexOfAny(['.', '+']) + 1)..];

        /// <summary>The full name of a base class, of its generic definition for a constructed one; null for none.</summary>
        private static string? NameOf(MetadataReader metadata, EntityHandle handle) =>
            handle.IsNil ? null
            : handle.Kind == HandleKind.TypeDefinition
                ? FullName(metadata, metadata.GetTypeDefinition((TypeDefinitionHandle)handle))
            : handle.Kind == HandleKind.TypeReference
                ? FullName(metadata, metadata.GetTypeReference((TypeReferenceHandle)handle))
            : handle.Kind == HandleKind.TypeSpecification
                ? NameOf(metadata, GenericOf(metadata, (TypeSpecificationHandle)handle))
            : null;

        /// <summary>The definition that a constructed type is made from: its signature starts with it.</summary>
        private static EntityHandle GenericOf(MetadataReader metadata, TypeSpecificationHandle handle)
        {
            var signature = metadata.GetBlobReader(metadata.GetTypeSpecification(handle).Signature);
            if (signature.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
                return default;
            signature.ReadSignatureTypeCode();
            return signature.ReadTypeHandle();
        }

        private static string FullName(MetadataReader metadata, TypeDefinition type)
        {
            string name = metadata.GetString(type.Name);
            if (type.GetDeclaringType() is { IsNil: false } outer)
                return $"{FullName(metadata, metadata.GetTypeDefinition(outer))}+{name}";
            return Qualified(metadata.GetString(type.Namespace), name);
        }

        private static string FullName(MetadataReader metadata, TypeReference type)
        {
            string name = metadata.GetString(type.Name);
            if (type.ResolutionScope.Kind == HandleKind.TypeReference)
                return $"{FullName(metadata, metadata.GetTypeReference((TypeReferenceHandle)type.ResolutionScope))}+{name}";
            return Qualified(metadata.GetString(type.Namespace), name);
        }

        private static string Qualified(string space, string name) => space.Length == 0 ? name : $"{space}.{name}";
    }
}
