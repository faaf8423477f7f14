/*
 * Rewrites a compiled assembly in place so that chosen methods consult the hot-fix registry on
 * entry. Weave reads the assembly into memory, picks the methods either by their index attribute
 * or by the rules of IsHookable with numbers from an IndexFile, and passes each to WeaveMethod.
 * That method has HookBuilder produce the instructions, with the registry's methods supplied by
 * one shared Support. A marker type is then added, the numbering is saved, and the new image and
 * its symbols replace the files. An assembly that already has the marker is checked but not
 * written again.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace HotfixWeaver;

/// <summary>
/// For an assembly already woven, Hooked counts the methods that this run's rules select, not hooks
/// found in their code, and Added is 0.
/// </summary>
internal sealed record WeaveResult(bool AlreadyWoven, int Hooked, int Added);

/// <summary>
/// What to weave: the assembly, and either the index file that numbers every hookable method
/// (new methods get new numbers) or <see cref="MarkedOnly"/>, which hooks only the methods that
/// carry an index attribute, with that index. <see cref="Support"/> names the assembly of the
/// hot-fix registry when the woven assembly does not reference it itself.
/// </summary>
internal sealed record WeaveOptions(string Assembly, string? Index, IReadOnlyList<string> References, string? KeepUnwoven, bool MarkedOnly, string? Support,
    IReadOnlyList<string>? AbsentTypes = null);

/// <summary>
/// Inserts the hot-fix hook at the entry of every hookable method of an assembly (or, in a
/// marked-only weave, of the methods that carry an index attribute). The hook reads
/// the method's mode from the registry (one byte read when nothing is registered) and, for a
/// non-zero mode, calls the registered script function before, after, instead of, or around a
/// call of the base method, as the mode asks.
/// </summary>
internal static class Weaver
{
    /// <summary>
    /// The angle brackets make a name that C# source cannot declare, so the type cannot clash with
    /// a class of the assembly. Its presence is the sole test for "already woven", which keeps a
    /// method from getting the hook twice.
    /// </summary>
    private const string MarkerName = "<HotfixWoven>";
    private const string NoHotfixAttribute = "Engine.Scripting.NoHotfixAttribute";
    private const string SupportNamespace = "Engine.Scripting";
    private const string SupportAssembly = "Engine";

    /// <summary>
    /// The order of the values matters as well as their being distinct: the entry code tests "less
    /// than Before" to find After and "at most Before" to find Before. Another mode that runs the
    /// script in place of the body must therefore be greater than 2.
    /// </summary>
    private const int Before = 2, Replace = 4, BaseThenScript = 8, ScriptThenBase = 16, After = 1;

    /// <summary>Name of the resource that lists the indices a marked-only weave used ("index&lt;TAB&gt;signature" lines).</summary>
    internal const string IndexResourceName = "<HotfixIndex>";

    /// <summary>Name of the attribute that gives a method its index in a marked-only weave.</summary>
    private const string IndexAttributeName = "HotfixIndexAttribute";

    /// <summary>
    /// Checks the options, then reads, hooks and rewrites the assembly. Known failures surface as
    /// WeaveException, and whatever fails before the two writes at the end leaves the assembly and
    /// its symbols as they were.
    /// </summary>
    public static WeaveResult Weave(WeaveOptions options)
    {
        string assemblyPath = Path.GetFullPath(options.Assembly);
        if (!File.Exists(assemblyPath))
            throw new WeaveException("assembly not found: " + assemblyPath);
        // Equal when both or neither are given. This repeats the command line's check for callers
        // that build WeaveOptions themselves, and lets the code below use Index without a null
        // test when MarkedOnly is false.
        if (options.MarkedOnly == (options.Index is not null))
            throw new WeaveException("give either --index <file> or --marked-only");

        using var resolver = new DefaultAssemblyResolver();
        foreach (string directory in SearchDirectories(assemblyPath, options.References))
            resolver.AddSearchDirectory(directory);

        string pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        bool symbols = File.Exists(pdbPath);
        // InMemory keeps the file on disk from staying open while the module is in use, since the
        // same path is replaced at the end. Symbols are asked for only when the .pdb exists,
        // because reading them would fail otherwise.
        var readerParameters = new ReaderParameters
        {
            AssemblyResolver = resolver,
            InMemory = true,
            ReadSymbols = symbols,
            ReadingMode = ReadingMode.Immediate,
        };

        byte[] image, symbolImage;
        int hooked, added;
        using (AssemblyDefinition assembly = AssemblyDefinition.ReadAssembly(assemblyPath, readerParameters))
        {
            ModuleDefinition module = assembly.MainModule;
            bool woven = module.GetType(MarkerName) is not null;
            List<(MethodDefinition Method, int Index)> assigned;
            IndexFile? index = null;
            if (options.MarkedOnly)
            {
                // Collected before the woven test, so the marks of an assembly that is already
                // woven are validated too, and the count can be reported.
                assigned = CollectMarked(module);
                if (woven)
                    return new WeaveResult(true, assigned.Count, 0);
            }
            else
            {
                index = IndexFile.Load(options.Index!);
                // Indices that referenced assemblies already use are never handed out here.
                foreach ((int reserved, string signature, string owner) in ReservedIndices(options.References, assemblyPath))
                    index.Reserve(reserved, signature, owner);
                // Collected after the reserved indices are noted and before a number is given out:
                // IndexOf below can skip a reserved number only if it already knows it.
                List<MethodDefinition> methods = CollectHookable(module);
                RefuseEntriesWithoutMethod(index, methods, module, options.AbsentTypes ?? []);
                if (woven)
                {
                    // Woven by an earlier build step: the numbering it carries must still be the file's.
                    int before = index.Count;
                    // IndexOf serves as a probe here: a signature without a number is added to the
                    // index in memory, so the count grows by one for each. Nothing reaches the
                    // file, because both ways out of this block come before Save.
                    foreach (MethodDefinition method in methods)
                        index.IndexOf(Signature(method));
                    if (index.Count != before)
                        throw new WeaveException($"{assemblyPath} is already woven but {index.Count - before} of its methods have no index in {options.Index}; rebuild it from source");
                    return new WeaveResult(true, methods.Count, 0);
                }
                // ToList gives out the numbers now, in the order the methods were collected, so
                // running out of indices stops the weave before a method body is touched.
                assigned = methods.Select(m => (m, index.IndexOf(Signature(m)))).ToList();
            }

            // Reached only by an assembly without the marker, so the kept copy is not replaced by
            // a woven image when the tool runs again on its own output.
            if (options.KeepUnwoven is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(options.KeepUnwoven))!);
                File.Copy(assemblyPath, options.KeepUnwoven, overwrite: true);
            }

            var support = new Support(module, resolver, options.Support);
            foreach ((MethodDefinition method, int methodIndex) in assigned)
                WeaveMethod(method, methodIndex, support);

            // Added only after the methods are hooked; the type is an empty abstract sealed class,
            // which is how metadata expresses a static class. The next run finds it by name.
            module.Types.Add(new TypeDefinition("", MarkerName, TypeAttributes.NotPublic | TypeAttributes.Abstract | TypeAttributes.Sealed, module.TypeSystem.Object));
            if (options.MarkedOnly)
            {
                // The text has the same line format as the index file. ReservedIndices reads it
                // back when an assembly that references this one is woven, and so avoids these
                // numbers. Sorting by index keeps the text independent of the order of the types.
                var lines = new StringBuilder();
                foreach ((MethodDefinition method, int methodIndex) in assigned.OrderBy(a => a.Index))
                    lines.Append(methodIndex.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(Signature(method)).Append('\n');
                module.Resources.Add(new EmbeddedResource(IndexResourceName, ManifestResourceAttributes.Private, Encoding.UTF8.GetBytes(lines.ToString())));
            }

            // The numbering is saved first: a number handed out is never given again, even if writing fails.
            index?.Save();
            hooked = assigned.Count;
            added = index?.Added.Count ?? 0;

            // The image is built in memory, while the module is still open, and reaches the disk
            // after it is disposed. An error in the writer thus leaves the old assembly whole.
            // DeterministicMvid derives the module's id from its content instead of a random
            // value.
            using var imageStream = new MemoryStream();
            using var symbolStream = new MemoryStream();
            var writerParameters = new WriterParameters { DeterministicMvid = true };
            if (symbols)
            {
                writerParameters.WriteSymbols = true;
                writerParameters.SymbolStream = symbolStream;
                writerParameters.SymbolWriterProvider = new PortablePdbWriterProvider();
            }
            module.Write(imageStream, writerParameters);
            image = imageStream.ToArray();
            symbolImage = symbolStream.ToArray();
        }

        // The two files are replaced one after the other, the assembly first. Each replacement is
        // a single move, but the pair is not: a failure between them leaves the new assembly
        // beside the old symbols.
        WriteReplacing(assemblyPath, image);
        if (symbols && symbolImage.Length > 0)
            WriteReplacing(pdbPath, symbolImage);
        return new WeaveResult(false, hooked, added);
    }

    /// <summary>
    /// An index line that names no hookable method of the assembly (a method removed or renamed,
    /// or one of a class that takes no hook now) fails the build: its number must be retired in
    /// the file, so that the file says which numbers are live. The lines of the classes that this
    /// build of the assembly does not compile (<paramref name="absentTypes"/>, full names; another
    /// build, which compiles them, checks them) are passed over while the class is indeed absent.
    /// </summary>
    private static void RefuseEntriesWithoutMethod(IndexFile index, List<MethodDefinition> methods, ModuleDefinition module, IReadOnlyList<string> absentTypes)
    {
        var existing = new HashSet<string>(methods.Count, StringComparer.Ordinal);
        foreach (MethodDefinition method in methods)
            existing.Add(Signature(method));
        // A listed class counts as absent only when the module really lacks it. With
        // "Game.A;Game.B" listed and Game.B compiled, stale lines of Game.A are passed over while
        // those of Game.B still fail the build.
        var absent = new HashSet<string>(absentTypes.Where(t => module.GetType(t) is null), StringComparer.Ordinal);
        List<(int Index, string Signature)> stale = index.WithoutMethod(existing)
            .Where(line => !absent.Contains(DeclaringTypeOf(line.Signature))).ToList();
        if (stale.Count == 0)
            return;
        // The first line names up to three entries and the lines below up to twenty. With 25 stale
        // entries it shows 3 and "...", then 20 lines and "... and 5 more".
        var text = new StringBuilder();
        text.Append(index.Path).Append(": ").Append(stale.Count.ToString(CultureInfo.InvariantCulture))
            .Append(stale.Count == 1 ? " line names a method" : " lines name methods")
            .Append(" that the assembly does not have (or that take no hook); retire each by putting \"")
            .Append(IndexFile.RetiredPrefix).Append("\" in front of its signature, keeping its number (")
            .Append(string.Join("; ", stale.Take(3).Select(l => l.Index.ToString(CultureInfo.InvariantCulture) + " " + l.Signature)))
            .Append(stale.Count > 3 ? "; ...):" : "):");
        // The build shows the first line as the error; the lines below list them for the file.
        foreach ((int number, string signature) in stale.Take(20))
            text.Append(Environment.NewLine).Append("  ").Append(number.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(signature);
        if (stale.Count > 20)
            text.Append(Environment.NewLine).Append("  ... and ").Append((stale.Count - 20).ToString(CultureInfo.InvariantCulture)).Append(" more");
        throw new WeaveException(text.ToString());
    }

    // "ReturnType Namespace.Type/Nested::Name(...)": the outermost declaring type's full name.
    private static string DeclaringTypeOf(string signature)
    {
        // Traced on "System.Void Game.Hero/State::Run(System.Int32)": the text between the last
        // space before "::" and the "::" is "Game.Hero/State", and cutting at the slash leaves
        // "Game.Hero". Searching backwards from "::" keeps spaces in the parameter list out of it.
        // Text without "::" gives an empty name.
        int names = signature.IndexOf("::", StringComparison.Ordinal);
        if (names < 0)
            return string.Empty;
        int start = signature.LastIndexOf(' ', names) + 1;
        string type = signature[start..names];
        int nested = type.IndexOf('/');
        return nested < 0 ? type : type[..nested];
    }

    // ---- marked-only weaving: the methods that carry an index attribute, with its index ----

    private static List<(MethodDefinition Method, int Index)> CollectMarked(ModuleDefinition module)
    {
        var result = new List<(MethodDefinition, int)>();
        var byIndex = new Dictionary<int, MethodDefinition>();
        // GetTypes yields nested types too, and IsExcluded is not asked: here the attribute
        // decides, and only the tests below can refuse a method.
        foreach (TypeDefinition type in module.GetTypes())
        {
            foreach (MethodDefinition method in type.Methods)
            {
                // Matched by the simple name, so the attribute may be declared in whatever
                // namespace or assembly the marked code can see.
                CustomAttribute? mark = method.HasCustomAttributes ? method.CustomAttributes.FirstOrDefault(a => a.AttributeType.Name == IndexAttributeName) : null;
                if (mark is null)
                    continue;
                if (mark.ConstructorArguments.Count != 1 || mark.ConstructorArguments[0].Value is not int index)
                    throw new WeaveException($"{Signature(method)}: {IndexAttributeName} takes one int index");
                if (index < 1 || index >= IndexFile.Limit)
                    throw new WeaveException($"{Signature(method)}: hot-fix index {index} is not a number from 1 to {IndexFile.Limit - 1}");
                if (byIndex.TryGetValue(index, out MethodDefinition? other))
                    throw new WeaveException($"index collision: {index} is given to both \"{Signature(other)}\" and \"{Signature(method)}\"");
                // CollectHookable passes over a method that cannot take the hook, but here the
                // mark is an explicit request, so the weave stops instead of dropping it silently.
                if (type.HasGenericParameters || !IsHookable(method))
                    throw new WeaveException($"{Signature(method)} carries a hot-fix index but cannot take the hook");
                byIndex.Add(index, method);
                result.Add((method, index));
            }
        }
        return result;
    }

    /// <summary>The indices that the marked-only weaves of the referenced assemblies used.</summary>
    private static IEnumerable<(int Index, string Signature, string Owner)> ReservedIndices(IReadOnlyList<string> references, string assemblyPath)
    {
        // Starts with the assembly being woven, which may lie in a referenced folder; its own
        // embedded list must not be held against it. The set also keeps a file that is both named
        // and found in a folder from being read twice.
        var seen = new HashSet<string>(StringComparer.Ordinal) { assemblyPath };
        // A folder stands for the .dll files directly inside it, and anything else is taken as a
        // file path. Paths that do not exist are dropped in the loop.
        IEnumerable<string> files = references.SelectMany(r => Directory.Exists(r) ? Directory.EnumerateFiles(r, "*.dll") : [r]);
        foreach (string file in files.Select(Path.GetFullPath))
        {
            if (!seen.Add(file) || !File.Exists(file))
                continue;
            string? text = IndexResource.Read(file, IndexResourceName);
            if (text is null)
                continue;
            foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                int tab = line.IndexOf('\t');
                // A line without a leading number is skipped, unlike in IndexFile.Load, where it
                // is an error.
                if (tab > 0 && int.TryParse(line.AsSpan(0, tab), NumberStyles.None, CultureInfo.InvariantCulture, out int reserved))
                    yield return (reserved, line[(tab + 1)..], Path.GetFileName(file));
            }
        }
    }

    /// <summary>The stable text that names a method in the index file.</summary>
    internal static string Signature(MethodDefinition method) => method.FullName;

    /// <summary>
    /// Writes beside the target and then moves over it, so a write that fails halfway leaves the
    /// old file intact. The temporary file shares the folder, so the move is a rename and not a
    /// copy between volumes.
    /// </summary>
    private static void WriteReplacing(string path, byte[] bytes)
    {
        string temp = path + ".weaving";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Yields the assembly's own folder first, then the references in the order given (a file
    /// stands for its folder), and the running runtime's folder last. Missing folders and repeats
    /// are left out.
    /// </summary>
    private static IEnumerable<string> SearchDirectories(string assemblyPath, IReadOnlyList<string> references)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        IEnumerable<string> candidates = new[] { Path.GetDirectoryName(assemblyPath)! }
            .Concat(references.Select(r => Directory.Exists(r) ? r : Path.GetDirectoryName(Path.GetFullPath(r))!))
            .Append(RuntimeEnvironment.GetRuntimeDirectory());
        foreach (string directory in candidates)
        {
            string full = Path.GetFullPath(directory);
            if (Directory.Exists(full) && seen.Add(full))
                yield return full;
        }
    }

    // ---- which methods carry the hook ----

    internal static List<MethodDefinition> CollectHookable(ModuleDefinition module)
    {
        // The walk follows the module's own order, a type's methods before its nested types. New
        // methods receive ascending numbers in this order.
        var result = new List<MethodDefinition>();
        foreach (TypeDefinition type in module.Types)
            Collect(type, result);
        return result;
    }

    private static void Collect(TypeDefinition type, List<MethodDefinition> result)
    {
        if (IsExcluded(type))
            return; // nested classes of an excluded class are excluded with it
        foreach (MethodDefinition method in type.Methods)
        {
            if (IsHookable(method))
                result.Add(method);
        }
        foreach (TypeDefinition nested in type.NestedTypes)
            Collect(nested, result);
    }

    private static bool IsExcluded(TypeDefinition type)
    {
        if (type.Name.StartsWith('<')) // <Module>, closures, state machines, implementation details
            return true;
        if (HasAttribute(type, "System.Runtime.CompilerServices.CompilerGeneratedAttribute") || HasAttribute(type, NoHotfixAttribute))
            return true;
        // CallScript stores "this" into an object array without boxing it, which suits classes but
        // not structs. An interface has no instance state to hook, and a generic class would bring
        // open type parameters into the hook.
        if (type.IsInterface || type.IsValueType || type.HasGenericParameters)
            return true;
        if (type.BaseType?.FullName is "System.MulticastDelegate" or "System.Delegate")
            return true;
        // In metadata a nested type has an empty namespace, so the outermost class has to answer
        // for it.
        TypeDefinition outermost = type;
        while (outermost.DeclaringType is not null)
            outermost = outermost.DeclaringType;
        // The registry that the hook calls lives in this namespace; a hook on GetMode would call
        // GetMode again without end. The dot makes it a match on whole names:
        // "Engine.Scripting.Tools" is excluded, "Engine.ScriptingTools" is not.
        return outermost.Namespace == SupportNamespace || outermost.Namespace.StartsWith(SupportNamespace + ".", StringComparison.Ordinal);
    }

    /// <summary>
    /// Decides from the method alone whether the hook fits; the class is judged separately by
    /// IsExcluded or, for marked methods, by CollectMarked. The cheap tests come first, because
    /// IsSupported may have to resolve types in other assemblies.
    /// </summary>
    private static bool IsHookable(MethodDefinition method)
    {
        if (!method.HasBody || method.IsConstructor || method.HasGenericParameters || method.IsAbstract)
            return false;
        if (method.Name.StartsWith('<')) // lambdas, local functions, record helpers
            return false;
        // Recognises a finalizer by its full shape, so an ordinary method that happens to be
        // called Finalize but takes parameters or returns a value can still be hooked.
        if (method.Name == "Finalize" && method.IsVirtual && !method.HasParameters && method.ReturnType.MetadataType == MetadataType.Void)
            return false;
        if (method.IsAddOn || method.IsRemoveOn || method.IsFire)
            return false;
        if (method.CallingConvention == MethodCallingConvention.VarArg)
            return false;
        if (HasAttribute(method, NoHotfixAttribute))
            return false;
        // A jmp leaves the method without passing a ret, and WeaveMethod reaches the After script
        // only by rewriting ret instructions.
        if (method.Body.Instructions.Any(i => i.OpCode == OpCodes.Jmp))
            return false;
        // The attribute on a property is not copied to its accessors, so the owning property has
        // to be looked up to honour it.
        if ((method.IsGetter || method.IsSetter) && method.DeclaringType.Properties.Any(p => (p.GetMethod == method || p.SetMethod == method) && HasAttribute(p, NoHotfixAttribute)))
            return false;
        // A parameter by reference is allowed, because its value can be copied into the argument
        // array and written back. A result by reference is not, because the script's result
        // arrives as a value with no location to refer to.
        return IsSupported(method.ReturnType, allowByRef: false) && method.Parameters.All(p => IsSupported(p.ParameterType, allowByRef: true));
    }

    // Values the hook cannot box (pointers, spans and other stack-only types) keep the method unhooked.
    private static bool IsSupported(TypeReference type, bool allowByRef)
    {
        type = Unmodified(type);
        if (type is ByReferenceType byRef)
        {
            if (!allowByRef)
                return false;
            type = Unmodified(byRef.ElementType);
        }
        if (type is PointerType or FunctionPointerType or PinnedType or SentinelType || type.ContainsGenericParameter)
            return false;
        if (type.MetadataType is MetadataType.TypedByReference or MetadataType.Pointer or MetadataType.FunctionPointer)
            return false;
        // The mark of a stack-only struct sits on its definition, so other structs and enums must
        // be resolved: DateTime passes, Span<byte> does not. A type that cannot be resolved stops
        // the weave, since guessing could box a value that must not be boxed.
        if (type.IsValueType && !type.IsPrimitive)
        {
            TypeDefinition definition = type.Resolve()
                ?? throw new WeaveException("cannot resolve " + type.FullName + "; pass its assembly with --reference");
            if (HasAttribute(definition, "System.Runtime.CompilerServices.IsByRefLikeAttribute"))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Strips required and optional modifiers, however many are stacked, such as the one C# puts on
    /// some "in" parameters. Without this the tests for by-reference and pointer types would see
    /// only the wrapper.
    /// </summary>
    private static TypeReference Unmodified(TypeReference type)
    {
        while (type is IModifierType modified)
            type = modified.ElementType;
        return type;
    }

    private static bool HasAttribute(ICustomAttributeProvider provider, string fullName) =>
        provider.HasCustomAttributes && provider.CustomAttributes.Any(a => a.AttributeType.FullName == fullName);

    /// <summary>
    /// Only the non-generic interface itself counts; a method that returns IEnumerator&lt;T&gt; or
    /// a class implementing it is hooked like any other.
    /// </summary>
    private static bool IsRoutine(TypeReference type) => type.FullName == "System.Collections.IEnumerator";

    // A reference or out parameter whose new value comes back from the script (not "in").
    private static bool IsWrittenBack(ParameterDefinition parameter) =>
        Unmodified(parameter.ParameterType) is ByReferenceType && (!parameter.IsIn || parameter.IsOut);

    // ---- the hook ----

    private sealed class Support
    {
        /// <summary>
        /// Finds the assembly that holds the registry and imports what the hook calls into the
        /// woven module. A reference the module already has wins, and the support path is then not
        /// used. Done once per weave, so a missing member stops the run before a method is changed.
        /// </summary>
        public Support(ModuleDefinition module, IAssemblyResolver resolver, string? supportPath)
        {
            AssemblyDefinition engine;
            AssemblyNameReference? reference = module.AssemblyReferences.FirstOrDefault(a => a.Name == SupportAssembly);
            if (reference is not null)
            {
                engine = resolver.Resolve(reference)
                    ?? throw new WeaveException("cannot resolve " + reference.FullName + "; pass it with --reference");
            }
            else if (supportPath is not null)
            {
                // The woven assembly does not reference the registry's assembly: the hook adds the reference.
                if (!File.Exists(supportPath))
                    throw new WeaveException("support assembly not found: " + supportPath);
                engine = AssemblyDefinition.ReadAssembly(supportPath, new ReaderParameters { AssemblyResolver = resolver });
                if (engine.Name.Name != SupportAssembly)
                    throw new WeaveException(supportPath + " is not " + SupportAssembly + ", which holds the hot-fix registry");
            }
            else
            {
                throw new WeaveException(module.Name + " does not reference " + SupportAssembly + ", which holds the hot-fix registry; pass it with --support");
            }
            TypeDefinition registry = Find(engine, "Engine.Scripting.HotfixRegistry");
            TypeDefinition support = Find(engine, "Engine.Scripting.HotfixSupport");
            GetMode = module.ImportReference(Method(registry, "GetMode"));
            GetFunction = module.ImportReference(Method(registry, "GetFunction"));
            Invoke = module.ImportReference(Method(support, "Invoke"));
            InvokeForTable = module.ImportReference(Method(support, "InvokeForTable"));
            Result = module.ImportReference(Method(support, "Result"));
            Item = module.ImportReference(Method(support, "Item"));
            ScriptFunction = module.ImportReference(Find(engine, "Engine.Scripting.ScriptFunction"));
            ObjectArray = new ArrayType(module.TypeSystem.Object);
        }

        public MethodReference GetMode { get; }
        public MethodReference GetFunction { get; }
        public MethodReference Invoke { get; }
        public MethodReference InvokeForTable { get; }
        public MethodReference Result { get; }
        public MethodReference Item { get; }
        public TypeReference ScriptFunction { get; }
        public TypeReference ObjectArray { get; }

        /// <summary>
        /// Result and Item are imported as open generic methods with one type parameter; this
        /// closes them over the type wanted at one place in the hook.
        /// </summary>
        public MethodReference ResultOf(TypeReference type) => Generic(Result, type);

        public MethodReference ItemOf(TypeReference type) => Generic(Item, type);

        private static MethodReference Generic(MethodReference method, TypeReference argument)
        {
            var instance = new GenericInstanceMethod(method);
            instance.GenericArguments.Add(argument);
            return instance;
        }

        private static TypeDefinition Find(AssemblyDefinition assembly, string name) =>
            assembly.MainModule.GetType(name) ?? throw new WeaveException(assembly.Name.Name + " has no " + name);

        /// <summary>
        /// Looks at the name, public and static only, not at the parameters. The instructions in
        /// HookBuilder push their arguments in a fixed order, so the registry's signatures and that
        /// code have to change together, and each name must stay unique among the public static
        /// methods.
        /// </summary>
        private static MethodDefinition Method(TypeDefinition type, string name) =>
            type.Methods.SingleOrDefault(m => m.Name == name && m.IsPublic && m.IsStatic) ?? throw new WeaveException(type.FullName + " has no method " + name);
    }

    /// <summary>
    /// Collects instructions in a list without touching the method body, so a hook can be laid out
    /// in full before WeaveMethod places it. The entry and exit builders of a method share the
    /// three locals, which is how the mode and function read at entry reach the exit.
    /// </summary>
    private sealed class HookBuilder(MethodDefinition method, Support support, VariableDefinition mode, VariableDefinition function, VariableDefinition results)
    {
        /// <summary>
        /// The order here fixes the positions in the script's results. For "bool F(int a, ref int
        /// b, out int c)" the list is b, c: b is at 0, c at 1, the return value at ResultPosition
        /// 2, and three values are asked for.
        /// </summary>
        private readonly List<ParameterDefinition> _writtenBack = method.Parameters.Where(IsWrittenBack).ToList();

        public List<Instruction> Code { get; } = [];

        public bool HasResult => method.ReturnType.MetadataType != MetadataType.Void;

        /// <summary>Index in the converted values of the script's result (after the reference parameters).</summary>
        public int ResultPosition => _writtenBack.Count;

        public void Add(OpCode opCode) => Code.Add(Instruction.Create(opCode));
        public void Add(OpCode opCode, int value) => Code.Add(Instruction.Create(opCode, value));
        public void Add(OpCode opCode, Instruction target) => Code.Add(Instruction.Create(opCode, target));
        public void Add(OpCode opCode, MethodReference target) => Code.Add(Instruction.Create(opCode, target));
        public void Add(OpCode opCode, VariableDefinition variable) => Code.Add(Instruction.Create(opCode, variable));
        public void Add(Instruction instruction) => Code.Add(instruction);

        /// <summary>Jumps to <paramref name="target"/> unless the mode equals <paramref name="value"/>.</summary>
        public void UnlessMode(int value, Instruction target)
        {
            Add(OpCodes.Ldloc, mode);
            Add(OpCodes.Ldc_I4, value);
            Add(OpCodes.Bne_Un, target);
        }

        /// <summary>results = call of the script function with the object and every parameter.</summary>
        public void CallScript()
        {
            // Pushes the function, then a new object array. Each dup leaves the array on the stack
            // for the next store, so it is still there as the call's argument. An instance method
            // with two parameters fills three slots, "this" first.
            Add(OpCodes.Ldloc, function);
            int count = (method.HasThis ? 1 : 0) + method.Parameters.Count;
            Add(OpCodes.Ldc_I4, count);
            Code.Add(Instruction.Create(OpCodes.Newarr, method.Module.TypeSystem.Object));
            int slot = 0;
            if (method.HasThis)
            {
                Add(OpCodes.Dup);
                Add(OpCodes.Ldc_I4, slot++);
                Add(OpCodes.Ldarg_0);
                Add(OpCodes.Stelem_Ref);
            }
            foreach (ParameterDefinition parameter in method.Parameters)
            {
                Add(OpCodes.Dup);
                Add(OpCodes.Ldc_I4, slot++);
                Code.Add(Instruction.Create(OpCodes.Ldarg, parameter));
                TypeReference type = Unmodified(parameter.ParameterType);
                // The argument is an address here, so the value behind it is loaded; this holds
                // for out parameters as well, whose present content is passed along.
                if (type is ByReferenceType byRef)
                {
                    type = Unmodified(byRef.ElementType);
                    Code.Add(Instruction.Create(OpCodes.Ldobj, type));
                }
                // Value types are boxed to fit the array; references go in as they are.
                if (type.IsValueType)
                    Code.Add(Instruction.Create(OpCodes.Box, type));
                Add(OpCodes.Stelem_Ref);
            }
            if (_writtenBack.Count > 0)
            {
                // Only a method with reference parameters needs several values back. It tells
                // InvokeForTable how many; the others use Invoke, which is given just the function
                // and the arguments.
                Add(OpCodes.Ldc_I4, _writtenBack.Count + (HasResult ? 1 : 0));
                Add(OpCodes.Call, support.InvokeForTable);
            }
            else
            {
                Add(OpCodes.Call, support.Invoke);
            }
            Add(OpCodes.Stloc, results);
        }

        /// <summary>Writes elements 1..k of the script's table into the reference and out parameters.</summary>
        public void WriteBack()
        {
            // Each round leaves the parameter's address at the bottom of the stack for the final
            // stobj, then pushes the results, the zero-based position and the parameter's present
            // value for Item. The array starts at 0, so position 0 holds the table's element 1.
            for (int i = 0; i < _writtenBack.Count; i++)
            {
                ParameterDefinition parameter = _writtenBack[i];
                TypeReference type = Unmodified(((ByReferenceType)Unmodified(parameter.ParameterType)).ElementType);
                Code.Add(Instruction.Create(OpCodes.Ldarg, parameter));
                Add(OpCodes.Ldloc, results);
                Add(OpCodes.Ldc_I4, i);
                Code.Add(Instruction.Create(OpCodes.Ldarg, parameter));
                Code.Add(Instruction.Create(OpCodes.Ldobj, type));
                Add(OpCodes.Call, support.ItemOf(type));
                Code.Add(Instruction.Create(OpCodes.Stobj, type));
            }
        }

        /// <summary>Pushes the script's result converted to the method's result type.</summary>
        public void LoadScriptResult()
        {
            Add(OpCodes.Ldloc, results);
            Add(OpCodes.Ldc_I4, ResultPosition);
            Add(OpCodes.Call, support.ResultOf(method.ReturnType));
        }

        /// <summary>Calls the base method non-virtually with the same arguments; its result is dropped.</summary>
        public void CallBase(MethodReference baseMethod)
        {
            Add(OpCodes.Ldarg_0);
            foreach (ParameterDefinition parameter in method.Parameters)
                Code.Add(Instruction.Create(OpCodes.Ldarg, parameter));
            // Must be call and not callvirt: virtual dispatch would land in this same override and
            // recurse. The pop then leaves the stack empty, as the code that follows expects at
            // its branch targets.
            Add(OpCodes.Call, baseMethod);
            if (baseMethod.ReturnType.MetadataType != MetadataType.Void)
                Add(OpCodes.Pop);
        }
    }

    /// <summary>
    /// Puts the hook in front of the body and, except for routines, an exit behind it. Mode 0 runs
    /// the body alone; 1 the body, then the script; 2 the script, then the body; 4 the script
    /// alone; 8 the base method, then the script; 16 the script, then the base method. Without a
    /// callable base method, 8 and 16 act like 4. The script's return value is used only where the
    /// body does not run.
    /// </summary>
    private static void WeaveMethod(MethodDefinition method, int index, Support support)
    {
        MethodBody body = method.Body;
        // Expands the short instruction forms first. A short branch reaches about 127 bytes, and
        // the inserted code could push its target out of range.
        body.SimplifyMacros();
        ModuleDefinition module = method.Module;
        var mode = new VariableDefinition(module.TypeSystem.Int32);
        var function = new VariableDefinition(support.ScriptFunction);
        var results = new VariableDefinition(support.ObjectArray);
        // Appended after the method's own locals, so the numbers of those do not move.
        body.Variables.Add(mode);
        body.Variables.Add(function);
        body.Variables.Add(results);

        // A snapshot, for two reasons: the loop further down inserts while it walks, and it must
        // rewrite only the method's own returns, not the ones the hook brings.
        List<Instruction> original = body.Instructions.ToList();
        // Returns now lead through the exit: a call marked as tail call is one no longer.
        foreach (Instruction instruction in original.Where(i => i.OpCode == OpCodes.Tail))
            instruction.OpCode = OpCodes.Nop;
        // Where the hook hands over to the body. Branches and try blocks of the body that begin
        // here keep pointing at this instruction, so a loop back to the start does not run the
        // hook again and the hook stays outside the method's try blocks.
        Instruction first = original[0];
        // A C# iterator method returns its enumerator before any of its steps has run, so a call
        // at its return would not come after the routine. Routines therefore get no exit and no
        // base call.
        bool routine = IsRoutine(method.ReturnType);
        MethodReference? baseMethod = routine || method.IsStatic ? null : FindBaseMethod(method);

        var entry = new HookBuilder(method, support, mode, function, results);
        entry.Add(OpCodes.Ldc_I4, index);
        entry.Add(OpCodes.Call, support.GetMode);
        entry.Add(OpCodes.Stloc, mode);
        entry.Add(OpCodes.Ldloc, mode);
        entry.Add(OpCodes.Brfalse, first);
        if (routine)
        {
            // A routine honours only Replace: the script hands back the routine to run.
            entry.UnlessMode(Replace, first);
            entry.Add(OpCodes.Ldc_I4, index);
            entry.Add(OpCodes.Call, support.GetFunction);
            entry.Add(OpCodes.Stloc, function);
            entry.CallScript();
            entry.WriteBack();
            entry.LoadScriptResult();
            entry.Add(OpCodes.Ret);
        }
        else
        {
            // Fetched before the paths part, so the exit code has the function too. A call thus
            // keeps the mode and function it started with, even if the registration changes while
            // the body runs.
            entry.Add(OpCodes.Ldc_I4, index);
            entry.Add(OpCodes.Call, support.GetFunction);
            entry.Add(OpCodes.Stloc, function);
            entry.Add(OpCodes.Ldloc, mode);
            entry.Add(OpCodes.Ldc_I4, Before);
            entry.Add(OpCodes.Blt, first); // After: the body first
            if (baseMethod is not null)
            {
                // A branch needs an existing instruction as its target, and what follows the base
                // call is not created yet; the nop stands in as the landing place.
                Instruction afterBase = Instruction.Create(OpCodes.Nop);
                entry.UnlessMode(BaseThenScript, afterBase);
                entry.CallBase(baseMethod);
                entry.Add(afterBase);
            }
            entry.CallScript();
            entry.WriteBack();
            if (baseMethod is not null)
            {
                Instruction afterBase = Instruction.Create(OpCodes.Nop);
                entry.UnlessMode(ScriptThenBase, afterBase);
                entry.CallBase(baseMethod);
                entry.Add(afterBase);
            }
            // After has already branched to the body, so of the modes left only Before (2) is "at
            // most 2". The others fall through and return without the body, with the script's
            // result if the method has one.
            entry.Add(OpCodes.Ldloc, mode);
            entry.Add(OpCodes.Ldc_I4, Before);
            entry.Add(OpCodes.Ble, first); // Before: the body next
            if (entry.HasResult)
                entry.LoadScriptResult();
            entry.Add(OpCodes.Ret);

            // After: every return of the body leads through one exit that calls the script.
            VariableDefinition? result = null;
            if (entry.HasResult)
            {
                // Holds the body's own return value while the exit code runs, because the script
                // call needs the stack.
                result = new VariableDefinition(method.ReturnType);
                body.Variables.Add(result);
            }
            var exit = new HookBuilder(method, support, mode, function, results);
            // The first instruction of the plain return, and the place where every mode but After
            // goes straight to. In After mode the script may still change the reference
            // parameters, but its result is not loaded: the caller gets the value the body
            // returned.
            Instruction done = result is null ? Instruction.Create(OpCodes.Ret) : Instruction.Create(OpCodes.Ldloc, result);
            exit.UnlessMode(After, done);
            exit.CallScript();
            exit.WriteBack();
            exit.Add(done);
            if (result is not null)
                exit.Add(OpCodes.Ret);
            Instruction exitStart = exit.Code[0];

            ILProcessor processor = body.GetILProcessor();
            // Each ret is changed in place rather than replaced, so branches that target it stay
            // valid. "ldloc x; ret" becomes "ldloc x; stloc result; br exit"; in a void method the
            // ret itself turns into the br. A plain br is enough, since ret is not allowed inside
            // a try block.
            foreach (Instruction instruction in original)
            {
                if (instruction.OpCode != OpCodes.Ret)
                    continue;
                if (result is null)
                {
                    instruction.OpCode = OpCodes.Br;
                    instruction.Operand = exitStart;
                }
                else
                {
                    instruction.OpCode = OpCodes.Stloc;
                    instruction.Operand = result;
                    processor.InsertAfter(instruction, Instruction.Create(OpCodes.Br, exitStart));
                }
            }
            foreach (Instruction instruction in exit.Code)
                processor.Append(instruction);
        }

        // Inserts from last to first, each instruction before the one placed just earlier, so the
        // list ends up in its own order directly in front of the body.
        ILProcessor il = body.GetILProcessor();
        Instruction anchor = first;
        for (int i = entry.Code.Count - 1; i >= 0; i--)
        {
            il.InsertBefore(anchor, entry.Code[i]);
            anchor = entry.Code[i];
        }
        // Shortens the instructions again where the final distances and local numbers permit, so
        // it has to follow the last insertion.
        body.OptimizeMacros();
    }

    // ---- base methods of overrides ----

    /// <summary>The base class method an override replaces, as a reference callable without virtual dispatch; null when there is none or it is abstract.</summary>
    private static MethodReference? FindBaseMethod(MethodDefinition method)
    {
        // A method that opens a new virtual slot overrides nothing, even if a base class has one
        // of the same name.
        if (!method.IsVirtual || method.IsNewSlot)
            return null;
        ModuleDefinition module = method.Module;
        TypeReference? baseReference = method.DeclaringType.BaseType;
        IReadOnlyList<TypeReference>? outerArguments = null;
        while (baseReference is not null)
        {
            // Carries type arguments up the chain. For Hero : Unit<Item> and Unit<T> : Entity<T>,
            // the first round gives Unit<Item> with the arguments [Item], and the second turns
            // Entity<T> into Entity<Item>.
            TypeReference closedBase = Substitute(baseReference, outerArguments);
            TypeDefinition baseDefinition = closedBase.Resolve()
                ?? throw new WeaveException("cannot resolve base class " + baseReference.FullName + " of " + method.DeclaringType.FullName);
            IReadOnlyList<TypeReference>? arguments = closedBase is GenericInstanceType instance ? instance.GenericArguments.ToList() : null;
            foreach (MethodDefinition candidate in baseDefinition.Methods)
            {
                if (candidate.Name != method.Name || !candidate.IsVirtual || candidate.HasGenericParameters || candidate.Parameters.Count != method.Parameters.Count)
                    continue;
                bool same = true;
                // Parameters are compared by full name after the base's type parameters are filled
                // in, so Use(T) in Unit<Item> matches Use(Item) in Hero. Return types are not
                // compared.
                for (int i = 0; i < candidate.Parameters.Count && same; i++)
                    same = Substitute(candidate.Parameters[i].ParameterType, arguments).FullName == method.Parameters[i].ParameterType.FullName;
                if (!same)
                    continue;
                // The nearest match decides: an abstract method has no body to call, and the
                // search does not go on to a class further up.
                if (candidate.IsAbstract)
                    return null;
                // Types of the base's signature may live in the base's module (an engine class's
                // event data, say); the reference in this module needs them imported.
                TypeReference Import(TypeReference type) => type.ContainsGenericParameter ? type : module.ImportReference(type);
                // The declaring type is closed, but the signature keeps the base's own type
                // parameters, as metadata requires for a method of a generic instance: Use(T) on
                // Unit<Item>, not Use(Item).
                var reference = new MethodReference(candidate.Name, Import(candidate.ReturnType), closedBase)
                {
                    HasThis = candidate.HasThis,
                    ExplicitThis = candidate.ExplicitThis,
                    CallingConvention = candidate.CallingConvention,
                };
                foreach (ParameterDefinition parameter in candidate.Parameters)
                    reference.Parameters.Add(new ParameterDefinition(Import(parameter.ParameterType)));
                return module.ImportReference(reference);
            }
            // Arguments and base type move up together, because the next base reference is written
            // in terms of the parameters of the class just searched.
            outerArguments = arguments;
            baseReference = baseDefinition.BaseType;
        }
        return null;
    }

    // Replaces the class's generic parameters by the arguments of the closed base class.
    private static TypeReference Substitute(TypeReference type, IReadOnlyList<TypeReference>? arguments)
    {
        if (arguments is null)
            return type;
        switch (type)
        {
            // Only type parameters of the class are replaced, by position; a method's own fall
            // through to the default. The cases below rebuild wrapped types from the inside, so
            // with [Item] a List<T>[] becomes List<Item>[].
            case GenericParameter { Type: GenericParameterType.Type } parameter when parameter.Position < arguments.Count:
                return arguments[parameter.Position];
            case ByReferenceType byRef:
                return new ByReferenceType(Substitute(byRef.ElementType, arguments));
            case ArrayType array:
                return new ArrayType(Substitute(array.ElementType, arguments), array.Rank);
            case GenericInstanceType generic:
                var result = new GenericInstanceType(generic.ElementType);
                foreach (TypeReference argument in generic.GenericArguments)
                    result.GenericArguments.Add(Substitute(argument, arguments));
                return result;
            default:
                return type;
        }
    }
}
