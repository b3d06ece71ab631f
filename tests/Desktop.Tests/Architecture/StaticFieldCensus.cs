using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Moonshell.Desktop.Tests.Architecture;

/// <summary>One static field that holds state shared by everything in the process.</summary>
/// <param name="Member">"Namespace.Type.field" (an auto-property's field is named after its property).</param>
/// <param name="Key">"Type.field" without the namespace: what the allow-list names (namespaces of our own types move with folders).</param>
/// <param name="Kind">Why it counts: "mutable", "thread-static", or "readonly-holds-state" (a readonly field whose object can change).</param>
/// <param name="Singleton">The field holds an instance of its own declaring type, or is named as a single instance ("mInstance", "s_instance", ...).</param>
public readonly record struct StaticState(string Assembly, string Member, string Key, string FieldType, string Kind, bool Singleton);

/// <summary>
/// Lists the static fields of an assembly that hold process-wide state, read from its metadata
/// (nothing is loaded or run). Counted: every static field that is not a constant and not
/// readonly (auto-properties with a setter included, [ThreadStatic] ones marked as such), and the
/// readonly ones whose object is itself changeable: collections, arrays, StringBuilder, AsyncLocal
/// and ThreadLocal, and classes of our own with non-readonly instance fields. Not counted: fields
/// of compiler-generated types (lambda caches, fixed-buffer helpers) and readonly fields of values
/// that cannot change (strings, numbers, delegates, Regex, immutable or frozen collections, our own
/// classes whose fields are all readonly).
/// </summary>
public static class StaticFieldCensus
{
    private static readonly string[] s_changeableTypes =
    {
        "System.Collections.Generic.List`1", "System.Collections.Generic.Dictionary`2", "System.Collections.Generic.HashSet`1",
        "System.Collections.Generic.Queue`1", "System.Collections.Generic.Stack`1", "System.Collections.Generic.SortedDictionary`2",
        "System.Collections.Generic.SortedList`2", "System.Collections.Generic.SortedSet`1", "System.Collections.Generic.LinkedList`1",
        "System.Collections.Generic.PriorityQueue`2", "System.Collections.Concurrent.ConcurrentDictionary`2", "System.Collections.Concurrent.ConcurrentQueue`1",
        "System.Collections.Concurrent.ConcurrentBag`1", "System.Collections.Concurrent.ConcurrentStack`1", "System.Collections.Concurrent.BlockingCollection`1",
        "System.Runtime.CompilerServices.ConditionalWeakTable`2", "System.Text.StringBuilder", "System.Threading.AsyncLocal`1", "System.Threading.ThreadLocal`1",
        "System.Collections.ArrayList", "System.Collections.Hashtable", "System.Random", "System.IO.MemoryStream",
    };

    public static List<StaticState> Scan(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        string assembly = md.GetString(md.GetAssemblyDefinition().Name);
        var names = new TypeNames(md);
        var mutableClasses = new HashSet<string>(StringComparer.Ordinal);
        foreach (var th in md.TypeDefinitions)
        {
            var t = md.GetTypeDefinition(th);
            if ((t.Attributes & TypeAttributes.ClassSemanticsMask) == TypeAttributes.Interface || IsValueType(md, t)) continue;
            foreach (var fh in t.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                if ((f.Attributes & (FieldAttributes.Static | FieldAttributes.InitOnly | FieldAttributes.Literal)) == 0) { mutableClasses.Add(names.FullName(th)); break; }
            }
        }

        var result = new List<StaticState>();
        foreach (var th in md.TypeDefinitions)
        {
            if (IsCompilerGenerated(md, th)) continue;
            string typeName = names.FullName(th);
            foreach (var fh in md.GetTypeDefinition(th).GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                var attrs = f.Attributes;
                if ((attrs & FieldAttributes.Static) == 0 || (attrs & FieldAttributes.Literal) != 0) continue;
                // Fields with a fixed RVA are the compiler's data blobs behind array initialisers and u8 literals.
                if ((attrs & FieldAttributes.HasFieldRVA) != 0) continue;
                string name = md.GetString(f.Name);
                if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal)) name = name[1..name.IndexOf('>')];
                else if (name.StartsWith('<')) continue; // other compiler-made fields (event backing uses the event's name)
                string fieldType = f.DecodeSignature(names, null);
                bool threadStatic = HasAttribute(md, f.GetCustomAttributes(), "ThreadStaticAttribute");
                string? kind;
                if (threadStatic) kind = "thread-static";
                else if ((attrs & FieldAttributes.InitOnly) == 0) kind = "mutable";
                else kind = HoldsState(fieldType, mutableClasses) ? "readonly-holds-state" : null;
                if (kind is null) continue;
                bool singleton = fieldType == typeName || System.Text.RegularExpressions.Regex.IsMatch(name, "^(m_?|s_|_)?[iI]nstance$");
                result.Add(new StaticState(assembly, typeName + "." + name, names.NameInNamespace(th) + "." + name, fieldType, kind, singleton));
            }
        }
        return result;
    }

    private static bool HoldsState(string fieldType, HashSet<string> mutableClasses)
    {
        if (fieldType.EndsWith(']')) return true; // arrays: every element can be written
        int generic = fieldType.IndexOf('<');
        string open = generic < 0 ? fieldType : fieldType[..generic];
        if (generic >= 0) open += "`" + (CountTypeArguments(fieldType[generic..]));
        return Array.IndexOf(s_changeableTypes, open) >= 0 || mutableClasses.Contains(fieldType);
    }

    private static int CountTypeArguments(string args)
    {
        int depth = 0, count = 1;
        foreach (char c in args)
        {
            if (c == '<') depth++;
            else if (c == '>') depth--;
            else if (c == ',' && depth == 1) count++;
        }
        return count;
    }

    // A readonly field of a value type cannot be changed through the field.
    private static bool IsValueType(MetadataReader md, TypeDefinition t)
    {
        var b = t.BaseType;
        if (b.Kind != HandleKind.TypeReference) return false;
        var r = md.GetTypeReference((TypeReferenceHandle)b);
        return md.GetString(r.Namespace) == "System" && md.GetString(r.Name) is "ValueType" or "Enum";
    }

    private static bool IsCompilerGenerated(MetadataReader md, TypeDefinitionHandle th)
    {
        for (var h = th; !h.IsNil; h = md.GetTypeDefinition(h).GetDeclaringType())
        {
            var t = md.GetTypeDefinition(h);
            string n = md.GetString(t.Name);
            if (n.StartsWith('<') || HasAttribute(md, t.GetCustomAttributes(), "CompilerGeneratedAttribute")) return true;
        }
        return false;
    }

    private static bool HasAttribute(MetadataReader md, CustomAttributeHandleCollection attrs, string name)
    {
        foreach (var ah in attrs)
        {
            var ctor = md.GetCustomAttribute(ah).Constructor;
            EntityHandle type = ctor.Kind switch
            {
                HandleKind.MemberReference => md.GetMemberReference((MemberReferenceHandle)ctor).Parent,
                HandleKind.MethodDefinition => md.GetMethodDefinition((MethodDefinitionHandle)ctor).GetDeclaringType(),
                _ => default,
            };
            string? tn = type.Kind switch
            {
                HandleKind.TypeReference => md.GetString(md.GetTypeReference((TypeReferenceHandle)type).Name),
                HandleKind.TypeDefinition => md.GetString(md.GetTypeDefinition((TypeDefinitionHandle)type).Name),
                _ => null,
            };
            if (tn == name) return true;
        }
        return false;
    }

    /// <summary>Type names as C# readers know them ("System.Collections.Generic.List&lt;Engine.Behaviour&gt;"), from signatures.</summary>
    private sealed class TypeNames : ISignatureTypeProvider<string, object?>
    {
        private readonly MetadataReader _md;
        public TypeNames(MetadataReader md) { _md = md; }

        public string FullName(TypeDefinitionHandle h)
        {
            var t = _md.GetTypeDefinition(h);
            string name = _md.GetString(t.Name);
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            var outer = t.GetDeclaringType();
            if (!outer.IsNil) return FullName(outer) + "." + name;
            string ns = _md.GetString(t.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        public string NameInNamespace(TypeDefinitionHandle h)
        {
            var t = _md.GetTypeDefinition(h);
            string name = _md.GetString(t.Name);
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            var outer = t.GetDeclaringType();
            return outer.IsNil ? name : NameInNamespace(outer) + "." + name;
        }

        private string RefName(TypeReferenceHandle h)
        {
            var t = _md.GetTypeReference(h);
            string name = _md.GetString(t.Name);
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            if (t.ResolutionScope.Kind == HandleKind.TypeReference) return RefName((TypeReferenceHandle)t.ResolutionScope) + "." + name;
            string ns = _md.GetString(t.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "System." + typeCode;
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => FullName(handle);
        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => RefName(handle);
        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        public string GetSZArrayType(string elementType) => elementType + "[]";
        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => genericType + "<" + string.Join(",", typeArguments) + ">";
        public string GetGenericTypeParameter(object? genericContext, int index) => "T" + index;
        public string GetGenericMethodParameter(object? genericContext, int index) => "M" + index;
        public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetPinnedType(string elementType) => elementType;
        public string GetSentinelType() => "";
    }
}
