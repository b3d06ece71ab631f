using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Moonshell.Shell.Tests.Architecture;

/// <summary>
/// Which source folder of an assembly depends on which, read from the built assembly and its portable
/// PDB: every type and method is placed in the folder of the source file it came from (the PDB's
/// documents: a method's sequence points, or the type's own document list for types without method
/// bodies), and every reference is followed to the folder of what it names: base types, interfaces,
/// generic constraints, field, property, event, method and local signatures, attributes, catch clauses
/// and every metadata token in the IL (types, methods, fields, generic instantiations). A method call
/// points at the called method's own file, so a partial class spread over two folders is placed
/// member by member.
/// What it cannot see is what the compiler copies into the user: a constant's value, a nameof. Those
/// tie sources together without a run-time reference; they are rare here, and a review catches them.
/// </summary>
internal sealed class FolderGraph
{
    /// <summary>A reference from one folder to another, with the pairs of types that make it (referring type, referred type), sorted.</summary>
    public sealed record Edge(string From, string To, SortedSet<(string FromType, string ToType)> Pairs)
    {
        /// <summary>One pair that makes the edge, for a message.</summary>
        public (string FromType, string ToType) Example => Pairs.Min;

        public override string ToString() => $"{From} -> {To} ({Example.FromType} -> {Example.ToType}{(Pairs.Count > 1 ? $", and {Pairs.Count - 1} more" : "")})";
    }

    /// <summary>Every folder-to-folder reference, one entry per pair of folders.</summary>
    public IReadOnlyDictionary<(string From, string To), Edge> Edges => _edges;

    /// <summary>Every folder that holds a type of the assembly.</summary>
    public IReadOnlyCollection<string> Folders => _folders;

    private readonly Dictionary<(string, string), Edge> _edges = new();
    private readonly SortedSet<string> _folders = new(StringComparer.Ordinal);

    private readonly MetadataReader _md;
    private readonly MetadataReader _pdb;
    private readonly PEReader _pe;
    /// <summary>Keeps the PDB's metadata alive with the graph.</summary>
    private MetadataReaderProvider? PdbProvider { get; init; }
    private readonly Func<string, string> _folderOfPath;
    private readonly Dictionary<TypeDefinitionHandle, string?> _typeFolder = new();
    private readonly Dictionary<MethodDefinitionHandle, string?> _methodFolder = new();
    private readonly Dictionary<MethodDefinitionHandle, MethodDefinitionHandle> _kickoffBody = new();
    private readonly List<string> _unplaced = new();

    /// <summary>Types the PDB places in no source file (the compiler's own: the module type, embedded attributes).</summary>
    public IReadOnlyList<string> Unplaced => _unplaced;
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    private FolderGraph(PEReader pe, MetadataReader pdb, Func<string, string> folderOfPath)
    {
        _pe = pe;
        _md = pe.GetMetadataReader();
        _pdb = pdb;
        _folderOfPath = folderOfPath;
    }

    /// <summary>
    /// The graph of <paramref name="assemblyPath"/> (its .pdb beside it). <paramref name="folderOfPath"/>
    /// turns a source path (as the PDB holds it, '/' separated) into the folder it counts for.
    /// </summary>
    public static FolderGraph Load(string assemblyPath, Func<string, string> folderOfPath)
    {
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        using var peStream = File.OpenRead(assemblyPath);
        // The readers hold the image and the PDB's metadata in memory of their own (prefetched), and the
        // graph reads them after this returns (AddConstantUses): they live as long as the graph, not
        // this method (disposed here, their memory was freed under a later read).
        var pe = new PEReader(peStream, PEStreamOptions.PrefetchEntireImage);
        var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath), MetadataStreamOptions.PrefetchMetadata);
        var graph = new FolderGraph(pe, pdbProvider.GetMetadataReader(), folderOfPath) { PdbProvider = pdbProvider };
        graph.Build();
        return graph;
    }

    private void Build()
    {
        // An iterator or async method's own body only starts its state machine; its code (and its source
        // file) is the state machine's MoveNext.
        foreach (var mh in _md.MethodDefinitions)
        {
            var kickoff = _pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle()).GetStateMachineKickoffMethod();
            if (!kickoff.IsNil) _kickoffBody[kickoff] = mh;
        }
        foreach (var th in _md.TypeDefinitions)
        {
            var from = FolderOf(th);
            if (from is null)
            {
                _unplaced.Add(QualifiedName(th));
                continue;
            }
            _folders.Add(from);
            var td = _md.GetTypeDefinition(th);
            var name = DisplayName(th);
            var refs = new Refs(this);

            refs.Entity(td.BaseType);
            foreach (var ih in td.GetInterfaceImplementations()) refs.Entity(_md.GetInterfaceImplementation(ih).Interface);
            foreach (var gp in td.GetGenericParameters())
                foreach (var ch in _md.GetGenericParameter(gp).GetConstraints()) refs.Entity(_md.GetGenericParameterConstraint(ch).Type);
            refs.Attributes(td.GetCustomAttributes());
            foreach (var fh in td.GetFields())
            {
                var f = _md.GetFieldDefinition(fh);
                f.DecodeSignature(refs, null);
                refs.Attributes(f.GetCustomAttributes());
            }
            foreach (var ph in td.GetProperties())
            {
                var p = _md.GetPropertyDefinition(ph);
                p.DecodeSignature(refs, null);
                refs.Attributes(p.GetCustomAttributes());
            }
            foreach (var eh in td.GetEvents()) refs.Entity(_md.GetEventDefinition(eh).Type);
            Add(from, name, refs);

            foreach (var mh in td.GetMethods())
            {
                var m = _md.GetMethodDefinition(mh);
                var mfrom = MethodFolder(mh) ?? from;
                _folders.Add(mfrom);
                var mrefs = new Refs(this);
                m.DecodeSignature(mrefs, null);
                mrefs.Attributes(m.GetCustomAttributes());
                foreach (var gp in m.GetGenericParameters())
                    foreach (var ch in _md.GetGenericParameter(gp).GetConstraints()) mrefs.Entity(_md.GetGenericParameterConstraint(ch).Type);
                if (m.RelativeVirtualAddress != 0) Body(_pe.GetMethodBody(m.RelativeVirtualAddress), mrefs);
                Add(mfrom, name, mrefs);
            }
        }
    }

    private void Add(string from, string fromType, Refs refs)
    {
        foreach (var (to, toType) in refs.Targets)
        {
            if (to == from) continue;
            if (!_edges.TryGetValue((from, to), out var e)) _edges[(from, to)] = e = new Edge(from, to, new SortedSet<(string, string)>());
            e.Pairs.Add((fromType, toType));
        }
    }

    private void Body(MethodBodyBlock body, Refs refs)
    {
        if (!body.LocalSignature.IsNil) _md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(refs, null);
        foreach (var r in body.ExceptionRegions) refs.Entity(r.CatchType);
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            int code = il.ReadByte();
            if (code == 0xFE) code = 0xFE00 | il.ReadByte();
            if (!s_operands.TryGetValue(code, out var operand))
                throw new InvalidDataException($"unknown IL opcode 0x{code:X}");
            switch (operand)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.ReadByte(); break;
                case OperandType.InlineVar: il.ReadInt16(); break;
                case OperandType.InlineI8 or OperandType.InlineR: il.ReadInt64(); break;
                case OperandType.InlineSwitch: { int n = il.ReadInt32(); for (int i = 0; i < n; i++) il.ReadInt32(); break; }
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    refs.Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                default: il.ReadInt32(); break; // branch targets, 32-bit numbers, strings, call-site signatures
            }
        }
    }

    private static readonly Dictionary<int, OperandType> s_operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => (int)(ushort)o.Value, o => o.OperandType);

    /// <summary>The folder of a type: of its first method with source, else of its own document list, else of its declaring type.</summary>
    private string? FolderOf(TypeDefinitionHandle th)
    {
        if (_typeFolder.TryGetValue(th, out var known)) return known;
        _typeFolder[th] = null; // a guard while the declaring type is looked up
        string? folder = null;
        var td = _md.GetTypeDefinition(th);
        foreach (var mh in td.GetMethods())
            if ((folder = MethodFolder(mh)) is not null) break;
        if (folder is null)
            foreach (var ch in _pdb.GetCustomDebugInformation(th))
            {
                var cdi = _pdb.GetCustomDebugInformation(ch);
                if (_pdb.GetGuid(cdi.Kind) != TypeDefinitionDocuments) continue;
                var blob = _pdb.GetBlobReader(cdi.Value);
                if (blob.RemainingBytes > 0) folder = FolderOfDocument(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
                break;
            }
        if (folder is null)
            foreach (var nested in td.GetNestedTypes())
                if ((folder = FolderOf(nested)) is not null) break;
        if (folder is null && td.GetDeclaringType() is { IsNil: false } outer) folder = FolderOf(outer);
        return _typeFolder[th] = folder;
    }

    private string? MethodFolder(MethodDefinitionHandle mh)
    {
        if (_methodFolder.TryGetValue(mh, out var known)) return known;
        if (_kickoffBody.TryGetValue(mh, out var body)) return _methodFolder[mh] = MethodFolder(body);
        var info = _pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle());
        var doc = info.Document;
        if (doc.IsNil)
            foreach (var sp in info.GetSequencePoints()) { doc = sp.Document; break; }
        return _methodFolder[mh] = doc.IsNil ? null : FolderOfDocument(doc);
    }

    private string FolderOfDocument(DocumentHandle dh) =>
        _folderOfPath(_pdb.GetString(_pdb.GetDocument(dh).Name).Replace('\\', '/'));

    private string QualifiedName(TypeDefinitionHandle th)
    {
        var td = _md.GetTypeDefinition(th);
        var name = _md.GetString(td.Name);
        if (td.GetDeclaringType() is { IsNil: false } outer) return QualifiedName(outer) + "+" + name;
        var ns = _md.GetString(td.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>The type as a reader knows it: its outermost declaring type's full name (closures and iterators belong to it).</summary>
    private string DisplayName(TypeDefinitionHandle th)
    {
        var td = _md.GetTypeDefinition(th);
        while (td.GetDeclaringType() is { IsNil: false } outer) td = _md.GetTypeDefinition(outer);
        var ns = _md.GetString(td.Namespace);
        var name = _md.GetString(td.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>The targets one type or method refers to: (folder, type name) pairs; a signature decoder that only collects.</summary>
    private sealed class Refs : ISignatureTypeProvider<bool, object?>
    {
        private readonly FolderGraph _g;
        public readonly HashSet<(string Folder, string Type)> Targets = new();

        public Refs(FolderGraph g) => _g = g;

        private void Type(TypeDefinitionHandle th)
        {
            if (_g.FolderOf(th) is { } f) Targets.Add((f, _g.DisplayName(th)));
        }

        private void Method(MethodDefinitionHandle mh)
        {
            var declaring = _g._md.GetMethodDefinition(mh).GetDeclaringType();
            var f = _g.MethodFolder(mh) ?? _g.FolderOf(declaring);
            if (f is not null) Targets.Add((f, _g.DisplayName(declaring)));
        }

        public void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var ah in attributes) Entity(_g._md.GetCustomAttribute(ah).Constructor);
        }

        public void Entity(EntityHandle h)
        {
            if (h.IsNil) return;
            var md = _g._md;
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: Type((TypeDefinitionHandle)h); break;
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null); break;
                case HandleKind.MethodDefinition: Method((MethodDefinitionHandle)h); break;
                case HandleKind.FieldDefinition: Type(md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType()); break;
                case HandleKind.MethodSpecification:
                {
                    var made = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    Entity(made.Method);
                    made.DecodeSignature(this, null);
                    break;
                }
                case HandleKind.MemberReference:
                {
                    var mr = md.GetMemberReference((MemberReferenceHandle)h);
                    Entity(mr.Parent);
                    if (mr.GetKind() == MemberReferenceKind.Method) mr.DecodeMethodSignature(this, null);
                    else mr.DecodeFieldSignature(this, null);
                    break;
                }
                // Type references name other assemblies' types.
            }
        }

        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) { Type(handle); return false; }
        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => false;
        public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
            return false;
        }
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => false;
        public bool GetSZArrayType(bool elementType) => false;
        public bool GetArrayType(bool elementType, ArrayShape shape) => false;
        public bool GetByReferenceType(bool elementType) => false;
        public bool GetPointerType(bool elementType) => false;
        public bool GetPinnedType(bool elementType) => false;
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => false;
        public bool GetGenericMethodParameter(object? genericContext, int index) => false;
        public bool GetGenericTypeParameter(object? genericContext, int index) => false;
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => false;
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => false;
    }

    /// <summary>
    /// Adds the uses of constants (enumeration members included) that the compiler copied into their
    /// users: each named as "Type.Member" in a source file of another folder. <paramref name="sources"/>
    /// are the (path, folder) pairs of the assembly's source files. A name two types share is skipped.
    /// </summary>
    public void AddConstantUses(IEnumerable<(string Path, string Folder)> sources)
    {
        var constants = new Dictionary<string, (string Folder, string Type)?>(StringComparer.Ordinal);
        foreach (var th in _md.TypeDefinitions)
        {
            var td = _md.GetTypeDefinition(th);
            if (FolderOf(th) is not { } folder) continue;
            var simple = _md.GetString(td.Name);
            if (simple.StartsWith('<')) continue;
            foreach (var fh in td.GetFields())
            {
                var f = _md.GetFieldDefinition(fh);
                if ((f.Attributes & FieldAttributes.Literal) == 0) continue;
                var key = simple + "." + _md.GetString(f.Name);
                constants[key] = constants.ContainsKey(key) ? null : (folder, DisplayName(th) + "." + _md.GetString(f.Name));
            }
        }
        var use = new System.Text.RegularExpressions.Regex(@"(?<![\w.])([A-Za-z_]\w*)\s*\.\s*([A-Za-z_]\w*)");
        foreach (var (path, from) in sources)
        {
            var text = WithoutCommentsAndStrings(File.ReadAllText(path));
            var refs = new Refs(this);
            foreach (System.Text.RegularExpressions.Match m in use.Matches(text))
                if (constants.GetValueOrDefault(m.Groups[1].Value + "." + m.Groups[2].Value) is { } c && c.Folder != from)
                    refs.Targets.Add((c.Folder, c.Type));
            Add(from, Path.GetFileName(path), refs);
        }
    }

    /// <summary>C# source with comments and the text of string and character literals blanked (interpolation holes stay).</summary>
    internal static string WithoutCommentsAndStrings(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (s[i] == '/' && i + 1 < s.Length && s[i + 1] == '*') { int e = s.IndexOf("*/", i + 2, StringComparison.Ordinal); i = e < 0 ? s.Length : e + 2; sb.Append(' '); continue; }
            if (s[i] == '"' && i + 2 < s.Length && s[i + 1] == '"' && s[i + 2] == '"')
            {
                int e = s.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
                i = e < 0 ? s.Length : e + 3; sb.Append("\"\""); continue;
            }
            if (s[i] == '\'' ) { i++; while (i < s.Length && s[i] != '\'') { if (s[i] == '\\') i++; i++; } i++; sb.Append("' '"); continue; }
            if (s[i] == '"')
            {
                bool verbatim = i > 0 && (s[i - 1] == '@' || (s[i - 1] == '$' && i > 1 && s[i - 2] == '@'));
                bool interpolated = i > 0 && (s[i - 1] == '$' || (s[i - 1] == '@' && i > 1 && s[i - 2] == '$'));
                i++;
                sb.Append('"');
                while (i < s.Length && s[i] != '"')
                {
                    if (!verbatim && s[i] == '\\') { i += 2; continue; }
                    if (interpolated && s[i] == '{')
                    {
                        if (i + 1 < s.Length && s[i + 1] == '{') { i += 2; continue; }
                        int depth = 1; i++;
                        sb.Append(' ');
                        while (i < s.Length && depth > 0)
                        {
                            if (s[i] == '{') depth++;
                            else if (s[i] == '}') depth--;
                            if (depth > 0) sb.Append(s[i]);
                            i++;
                        }
                        sb.Append(' ');
                        continue;
                    }
                    i++;
                }
                i++;
                sb.Append('"');
                continue;
            }
            sb.Append(s[i++]);
        }
        return sb.ToString();
    }

    /// <summary>The folder cycles: each strongly connected group of two or more folders (Tarjan), each sorted, in order.</summary>
    public List<List<string>> Cycles()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var onStack = new HashSet<string>();
        var stack = new Stack<string>();
        var result = new List<List<string>>();
        var next = _edges.Keys.GroupBy(k => k.Item1).ToDictionary(g => g.Key, g => g.Select(k => k.Item2).OrderBy(x => x, StringComparer.Ordinal).ToList());
        int counter = 0;
        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in next.GetValueOrDefault(v) ?? new List<string>())
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); group.Add(x); } while (x != v);
            if (group.Count > 1) result.Add(group.OrderBy(s => s, StringComparer.Ordinal).ToList());
        }
        foreach (var v in _folders.Concat(_edges.Keys.SelectMany(k => new[] { k.Item1, k.Item2 })).Distinct().OrderBy(s => s, StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        return result.OrderBy(g => g[0], StringComparer.Ordinal).ToList();
    }
}
