/*
 * Enforces a layering rule on the compiled engine assembly: types whose source lies directly in
 * src/Engine must not name types from its subfolders. AssemblyGraph.Load reads the assembly and
 * its portable PDB and assigns top-level types to folders by source path. References then walks
 * signatures and IL, where Collect gathers type handles, AddEntity resolves metadata tokens and
 * Collector records types met while signatures are decoded. Nested types are folded into their
 * outermost type on both sides of a reference. The second test runs the same walk on a subsystem,
 * where references are known to exist, so that an empty result from the first one means something.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Engine;
using Xunit;

namespace Moonshell.Engine.Tests.Architecture;

/// <summary>
/// The core of the engine (the files at the top of src/Engine: the loop, stepwise tasks, time, the
/// scene model, the context and the module interface) uses no type of a subsystem folder (Input,
/// Rendering, UI, Widgets, ...); subsystems join a loop as modules the composition root chooses.
/// Checked over the compiled assembly: each type is placed in its source folder by the debug
/// information beside it, then every type the core's signatures and method bodies name is looked up.
/// </summary>
public class CoreDependencyTests
{
    [Fact]
    public void Core_types_reference_no_subsystem_type()
    {
        var graph = AssemblyGraph.Load(typeof(EngineLoop).Assembly.Location);
        // Guards against an empty pass: if no source path matched, Folders would be empty and no
        // offender could be found. Both a core type and a subsystem folder must have been
        // recognised first.
        Assert.Contains("EngineLoop", graph.CoreTypes);
        Assert.Contains("Rendering", graph.Folders.Values);
        // A target without a folder entry is passed over, and one with an empty folder is itself
        // core, so only targets in a named subfolder remain.
        var offending = graph.CoreReferences()
            .Where(r => graph.Folders.TryGetValue(r.to, out var folder) && folder.Length > 0)
            .Select(r => $"{r.from} uses {r.to} ({graph.Folders[r.to]}/)")
            .Distinct().Order().ToList();
        Assert.True(offending.Count == 0, "core types that reference subsystems:\n" + string.Join("\n", offending));
    }

    [Fact]
    public void The_check_sees_a_reference_from_a_subsystem_to_the_core()
    {
        // The walk must find what is there: the rendering folder's renderers use the core's Behaviour.
        var graph = AssemblyGraph.Load(typeof(EngineLoop).Assembly.Location);
        var uses = graph.References(t => graph.Folders.GetValueOrDefault(t) == "Rendering").Select(r => r.to).ToHashSet();
        Assert.Contains("Engine.Behaviour", uses);
        // CoreTypes yields short names, so FullNames turns them back into namespace-qualified
        // ones, which pins EngineLoop to the Engine namespace.
        Assert.Contains("Engine.EngineLoop", graph.CoreTypes.Select(t => graph.FullNames[t]));
    }

    /// <summary>Types of one assembly by source folder, and which types each type's code names.</summary>
    private sealed class AssemblyGraph
    {
        /// <summary>
        /// Kind of the debug records that list source documents for a type definition; Load ignores
        /// records of other kinds.
        /// </summary>
        private static readonly Guid TypeDocumentsKind = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
        private readonly MetadataReader _md;
        /// <summary>
        /// Held for as long as the graph is used: _md reads from its image, and Collect fetches
        /// method bodies through it after Load has returned.
        /// </summary>
        private readonly PEReader _pe;
        /// <summary>
        /// Caches full names, since References asks for the same owners and targets many times
        /// over.
        /// </summary>
        private readonly Dictionary<TypeDefinitionHandle, string> _names = new();

        private AssemblyGraph(PEReader pe, MetadataReader md) { _pe = pe; _md = md; }

        /// <summary>Full type name to folder under src/Engine ("" for the top, the core).</summary>
        public Dictionary<string, string> Folders { get; } = new();

        /// <summary>
        /// Short name to full name, keyed in the same form that CoreTypes yields.
        /// </summary>
        public Dictionary<string, string> FullNames { get; } = new();

        /// <summary>
        /// Cuts the namespace off: in "Engine.EngineLoop" the last dot is at 6, so the slice from 7
        /// gives "EngineLoop". Without a dot the index is -1 and the whole name is kept.
        /// </summary>
        public IEnumerable<string> CoreTypes => Folders.Where(f => f.Value.Length == 0).Select(f => f.Key[(f.Key.LastIndexOf('.') + 1)..]);

        /// <summary>
        /// Gathers source paths per outermost type from method debug information and type document
        /// records, then reduces them to one folder per type. The .pdb must sit beside the
        /// assembly, or opening it throws. The PDB reader can be disposed on return because the
        /// paths have been turned into strings by then.
        /// </summary>
        public static AssemblyGraph Load(string path)
        {
            var pe = new PEReader(File.OpenRead(path));
            var md = pe.GetMetadataReader();
            var g = new AssemblyGraph(pe, md);
            using var pdbStream = File.OpenRead(Path.ChangeExtension(path, ".pdb"));
            using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(pdbStream);
            var pdb = pdbProvider.GetMetadataReader();
            var docs = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
            // Credits a document to the outermost type, so a lambda's closure class counts towards
            // the type that contains it. Nil handles, as from methods without debug information,
            // are ignored.
            void Add(TypeDefinitionHandle t, DocumentHandle d)
            {
                if (d.IsNil) return;
                t = g.Outermost(t);
                if (!docs.TryGetValue(t, out var set)) docs[t] = set = new HashSet<string>();
                // Paths are brought to forward slashes because FolderOf searches for
                // "/src/Engine/" literally.
                set.Add(pdb.GetString(pdb.GetDocument(d).Name).Replace('\\', '/'));
            }
            foreach (var th in md.TypeDefinitions)
                foreach (var mh in md.GetTypeDefinition(th).GetMethods())
                {
                    // A method's Document is nil when its code spans several files, so the
                    // sequence points are read as well.
                    var info = pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle());
                    Add(th, info.Document);
                    foreach (var sp in info.GetSequencePoints()) Add(th, sp.Document);
                }
            // Types without method bodies (interfaces, enums, plain records of fields) name their files here.
            foreach (var ch in pdb.CustomDebugInformation)
            {
                var cdi = pdb.GetCustomDebugInformation(ch);
                if (pdb.GetGuid(cdi.Kind) != TypeDocumentsKind || cdi.Parent.Kind != HandleKind.TypeDefinition) continue;
                // The blob is a run of compressed integers, each a document row number, read until
                // no bytes are left.
                var blob = pdb.GetBlobReader(cdi.Value);
                while (blob.RemainingBytes > 0) Add((TypeDefinitionHandle)cdi.Parent, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
            }
            foreach (var (th, files) in docs)
            {
                // FolderOf gives null for files outside src/Engine. A type with only such files
                // gets no entry in Folders and is therefore neither core nor subsystem.
                var folders = files.Select(FolderOf).Where(f => f is not null).Distinct().ToList();
                if (folders.Count == 0) continue;
                string name = g.Name(th);
                g.FullNames[name[(name.LastIndexOf('.') + 1)..]] = name;
                // A type spread over the top and a folder counts as the folder's (it is not core).
                g.Folders[name] = folders.FirstOrDefault(f => f!.Length > 0) ?? "";
            }
            return g;
        }

        /// <summary>
        /// Returns the first directory below src/Engine, "" for a file directly in it, or null for
        /// a file elsewhere. "/w/src/Engine/UI/Text/A.cs" gives "UI" and "/w/src/Engine/A.cs" gives
        /// "". The last match is used, so an earlier src/Engine in the checkout path does no harm.
        /// </summary>
        private static string? FolderOf(string file)
        {
            int at = file.LastIndexOf("/src/Engine/", StringComparison.Ordinal);
            if (at < 0) return null;
            var rel = file[(at + "/src/Engine/".Length)..];
            int slash = rel.IndexOf('/');
            return slash < 0 ? "" : rel[..slash];
        }

        /// <summary>
        /// Climbs the declaring types until there is none; a top-level type returns itself.
        /// </summary>
        private TypeDefinitionHandle Outermost(TypeDefinitionHandle t)
        {
            while (true)
            {
                var outer = _md.GetTypeDefinition(t).GetDeclaringType();
                if (outer.IsNil) return t;
                t = outer;
            }
        }

        private string Name(TypeDefinitionHandle h)
        {
            if (_names.TryGetValue(h, out var n)) return n;
            var t = _md.GetTypeDefinition(h);
            var outer = t.GetDeclaringType();
            // A nested type is named through its outer type, as in "Engine.Outer+Inner". Only the
            // outermost one contributes a namespace, and a type without a namespace gets no
            // leading dot.
            n = outer.IsNil ? (_md.GetString(t.Namespace) is { Length: > 0 } ns ? ns + "." : "") + _md.GetString(t.Name) : Name(outer) + "+" + _md.GetString(t.Name);
            return _names[h] = n;
        }

        /// <summary>
        /// Comparing with "" keeps out types missing from Folders, for which GetValueOrDefault
        /// gives null.
        /// </summary>
        public IEnumerable<(string from, string to)> CoreReferences() => References(t => Folders.GetValueOrDefault(t) == "");

        /// <summary>(type, named type) for every top-level type <paramref name="from"/> accepts, its nested types included.</summary>
        public IEnumerable<(string from, string to)> References(Func<string, bool> from)
        {
            foreach (var th in _md.TypeDefinitions)
            {
                string owner = Name(Outermost(th));
                if (!from(owner)) continue;
                // The set is new for each type definition, so an owner with nested types can yield
                // the same pair more than once; both tests remove duplicates.
                var found = new HashSet<TypeDefinitionHandle>();
                Collect(th, found);
                foreach (var r in found)
                {
                    string to = Name(Outermost(r));
                    // References within one outermost type are dropped, including those between it
                    // and its nested types.
                    if (to != owner) yield return (owner, to);
                }
            }
        }

        /// <summary>
        /// Adds to found the assembly's own types named by the base type, interfaces, fields,
        /// properties, method signatures, locals and IL operands of one type definition. Its nested
        /// types have definitions of their own and are visited separately by References.
        /// </summary>
        private void Collect(TypeDefinitionHandle th, HashSet<TypeDefinitionHandle> found)
        {
            var provider = new Collector(found);
            var t = _md.GetTypeDefinition(th);
            AddEntity(t.BaseType, found, provider);
            foreach (var ih in t.GetInterfaceImplementations()) AddEntity(_md.GetInterfaceImplementation(ih).Interface, found, provider);
            // The decoded result is thrown away here and below; the useful effect is that the
            // provider adds to found while decoding.
            foreach (var fh in t.GetFields()) _md.GetFieldDefinition(fh).DecodeSignature(provider, null);
            foreach (var ph in t.GetProperties()) _md.GetPropertyDefinition(ph).DecodeSignature(provider, null);
            foreach (var mh in t.GetMethods())
            {
                var m = _md.GetMethodDefinition(mh);
                m.DecodeSignature(provider, null);
                // Abstract, interface and extern methods have no IL body, which shows as address
                // 0; their signatures have been decoded already.
                if (m.RelativeVirtualAddress == 0) continue;
                var body = _pe.GetMethodBody(m.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                    _md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null);
                foreach (var token in Tokens(body.GetILBytes() ?? []))
                    AddEntity(MetadataTokens.EntityHandle(token), found, provider);
            }
        }

        /// <summary>
        /// Resolves a handle to the types it names and recurses where one handle wraps another.
        /// Kinds without a case, such as a reference to a type in another assembly, add nothing.
        /// </summary>
        private void AddEntity(EntityHandle h, HashSet<TypeDefinitionHandle> found, Collector provider)
        {
            if (h.IsNil) return;
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: found.Add((TypeDefinitionHandle)h); break;
                case HandleKind.TypeSpecification: _md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(provider, null); break;
                case HandleKind.MethodDefinition:
                    var md = _md.GetMethodDefinition((MethodDefinitionHandle)h);
                    // The declaring type counts as a use: a call to a static method with no
                    // parameters names its class nowhere else.
                    found.Add(md.GetDeclaringType());
                    md.DecodeSignature(provider, null);
                    break;
                case HandleKind.FieldDefinition:
                    var fd = _md.GetFieldDefinition((FieldDefinitionHandle)h);
                    found.Add(fd.GetDeclaringType());
                    fd.DecodeSignature(provider, null);
                    break;
                case HandleKind.MemberReference:
                    var mr = _md.GetMemberReference((MemberReferenceHandle)h);
                    // The parent can be a constructed generic. For a call on a List of an engine
                    // type, it is a type specification whose decoding records the element type.
                    AddEntity(mr.Parent, found, provider);
                    if (mr.GetKind() == MemberReferenceKind.Method) mr.DecodeMethodSignature(provider, null);
                    else mr.DecodeFieldSignature(provider, null);
                    break;
                case HandleKind.MethodSpecification:
                    var ms = _md.GetMethodSpecification((MethodSpecificationHandle)h);
                    AddEntity(ms.Method, found, provider);
                    // This signature holds the type arguments of a generic method call, which the
                    // method's own signature does not name.
                    ms.DecodeSignature(provider, null);
                    break;
            }
        }

        /// <summary>
        /// Operand kind per opcode, read from the runtime's own table. Keys are signed 16-bit, so
        /// two-byte opcodes are negative: 0xFE01 (ceq) is stored as -511, and Tokens makes the same
        /// cast for its lookup.
        /// </summary>
        private static readonly Dictionary<short, OperandType> s_operands = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value, o => o.OperandType);

        /// <summary>The metadata tokens an IL stream names (types, methods, fields; not strings or signatures).</summary>
        private static IEnumerable<int> Tokens(byte[] il)
        {
            int i = 0;
            var result = new List<int>();
            while (i < il.Length)
            {
                // 0xFE introduces a two-byte opcode: bytes FE 01 give 0xFE01 and advance i by 2.
                // From here i must land exactly on the next opcode, since one wrong operand size
                // would turn operand bytes into instructions.
                short code = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
                i += il[i] == 0xFE ? 2 : 1;
                var operand = s_operands[code];
                switch (operand)
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                    case OperandType.InlineVar: i += 2; break;
                    case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                    // A switch stores a count and then that many 4-byte targets, so 3 targets take
                    // 4 + 12 = 16 bytes.
                    case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                        result.Add(BitConverter.ToInt32(il, i));
                        i += 4;
                        break;
                    // The remaining kinds take 4 bytes: long branches, 32-bit numbers, strings and
                    // signatures. They are skipped because AddEntity has nothing to resolve in
                    // them.
                    default: i += 4; break;
                }
            }
            return result;
        }

        /// <summary>Decodes signatures only to see which of the assembly's own types they name.</summary>
        private sealed class Collector : ISignatureTypeProvider<int, object?>
        {
            /// <summary>
            /// The same set that Collect fills through AddEntity, so types from signatures and from
            /// tokens end up together.
            /// </summary>
            private readonly HashSet<TypeDefinitionHandle> _found;
            public Collector(HashSet<TypeDefinitionHandle> found) { _found = found; }
            public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) { _found.Add(handle); return 0; }
            public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
            /// <summary>
            /// The int results carry no meaning. The decoder visits element types and type
            /// arguments before asking for the array or generic built from them, so the types
            /// inside have been recorded by then.
            /// </summary>
            public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
            public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
            public int GetSZArrayType(int elementType) => 0;
            public int GetArrayType(int elementType, ArrayShape shape) => 0;
            public int GetByReferenceType(int elementType) => 0;
            public int GetPointerType(int elementType) => 0;
            public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
            public int GetGenericTypeParameter(object? genericContext, int index) => 0;
            public int GetGenericMethodParameter(object? genericContext, int index) => 0;
            public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
            public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
            public int GetPinnedType(int elementType) => 0;
            public int GetSentinelType() => 0;
        }
    }
}
