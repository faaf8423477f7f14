/*
 * Runs the hot-fix weaver as a separate dotnet process and judges it by its exit code, its output
 * and the files it leaves behind. A test puts an index file in its own temporary directory, takes
 * an unwoven assembly from FreshAssembly and passes both paths to Weave. The index holds one line
 * per method, made of a number, a tab and a signature, and the tests pin down that a number once
 * given stays with its signature. The last test starts no process and only reads the signatures of
 * the sample index.
 */
using TestSupport;

namespace Engine.Tests.Scripting;

/// <summary>Runs the weaver on fresh copies of the sample library as compiled, before any hook.</summary>
public sealed class HotfixWeaverTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this directory and
    /// fixed names such as "a" or "index.txt" cannot clash between them.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("hotfix-weaver-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Committed_numbering_is_kept_byte_for_byte()
    {
        string index = CopyOf(SampleIndex.IndexFile);
        // Comparing raw bytes rather than lines also catches a changed line ending, encoding or
        // final newline.
        byte[] before = File.ReadAllBytes(index);

        (int code, string output) = Weave(FreshAssembly("a"), index);
        // Passing the output as the assertion message puts the weaver's own error text into the
        // test failure.
        Assert.True(code == 0, output);
        Assert.Equal(before, File.ReadAllBytes(index));

        // A second run over the woven assembly recognises it and changes nothing.
        (code, output) = Weave(Path.Combine(_dir, "a", "HotfixSamples.dll"), index);
        Assert.True(code == 0, output);
        Assert.Contains("already woven", output);
        Assert.Equal(before, File.ReadAllBytes(index));
    }

    [Fact]
    public void A_new_index_file_numbers_methods_from_one_and_is_stable_across_rebuilds()
    {
        string index = Path.Combine(_dir, "new-index.txt");
        Assert.Equal(0, Weave(FreshAssembly("a"), index).Code);
        string[] lines = File.ReadAllLines(index);
        // The numbers are compared as text, so the first column must read exactly "1", "2", "3"
        // and so on, without gaps, padding or reordering.
        Assert.Equal(Enumerable.Range(1, lines.Length).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), lines.Select(l => l[..l.IndexOf('\t')]));
        Assert.Equal(SampleIndex.Signatures, lines.Select(l => l[(l.IndexOf('\t') + 1)..]));

        byte[] first = File.ReadAllBytes(index);
        // Folder "b" holds another unwoven copy, so this run must match its methods to the
        // existing lines by signature instead of finding them already woven.
        Assert.Equal(0, Weave(FreshAssembly("b"), index).Code);
        Assert.Equal(first, File.ReadAllBytes(index));
    }

    [Fact]
    public void A_method_without_a_number_gets_the_next_one_at_the_end()
    {
        string[] committed = File.ReadAllLines(SampleIndex.IndexFile);
        // Single makes the test fail here if the sample index has no such line or more than one,
        // before a wrong index is built from it.
        string missing = committed.Single(l => l.Contains("Sample::Empty(", StringComparison.Ordinal));
        string index = Path.Combine(_dir, "index.txt");
        File.WriteAllText(index, string.Concat(committed.Where(l => l != missing).Select(l => l + "\n")));

        (int code, string output) = Weave(FreshAssembly("a"), index);
        Assert.True(code == 0, output);
        string[] after = File.ReadAllLines(index);
        Assert.Equal(committed.Where(l => l != missing), after[..^1]); // no number moved
        // The sum is done before the text is joined: with 10 committed lines the new line starts
        // with "11". The gap left by the removed line is not filled, because the next number
        // follows the highest one in use.
        Assert.Equal(committed.Length + 1 + "\t" + missing[(missing.IndexOf('\t') + 1)..], after[^1]);
    }

    /// <summary>
    /// A line whose method the assembly lacks fails the weave, naming the line; a retired line keeps
    /// its number taken, and a class that this build leaves out is passed over while it is absent.
    /// </summary>
    [Fact]
    public void Index_lines_must_name_a_method_unless_retired_or_of_a_class_left_out()
    {
        string committed = File.ReadAllText(SampleIndex.IndexFile);
        // The leading space ends the return type and the "::" ends the class name, so a nested
        // class or a longer class name does not match.
        string sample = committed.Split('\n').First(l => l.Contains(" HotfixSamples.Sample::", StringComparison.Ordinal));
        string number = sample[..sample.IndexOf('\t')];
        string index = Path.Combine(_dir, "index.txt");
        foreach ((string gone, string[] absent, string? error) in new (string, string[], string?)[]
        {
            ("9000\tSystem.Void Gone::Method()\n", [], "1 line names a method that the assembly does not have"),
            ("9000\tretired: System.Void Gone::Method()\n", [], null),
            ("9000\tSystem.Void Gone::Method()\n", ["Gone"], null),
            ("9000\tSystem.Void Gone/Inner::Method()\n", ["Gone"], null),
            ("9000\tSystem.Void HotfixSamples.Sample::Gone()\n", ["HotfixSamples.Sample"], "9000\tSystem.Void HotfixSamples.Sample::Gone()"),
        })
        {
            File.WriteAllText(index, committed + gone);
            // File.Copy refuses to overwrite, so each round needs its own folder. The name is
            // built from the number of absent types, the expected outcome and the line length,
            // which differ in combination over the five rounds.
            string assembly = FreshAssembly("a" + absent.Length + (error == null ? "ok" : "no") + gone.Length);
            string[] extra = absent.Length == 0 ? [] : ["--absent-types", string.Join(';', absent)];
            (int code, string output) = Weave(assembly, index, extra);
            if (error == null)
            {
                Assert.True(code == 0, output);
            }
            else
            {
                Assert.Equal(1, code);
                Assert.Contains(error, output);
                Assert.Contains("retired: ", output);
            }
            // The index must stay as written in both outcomes: a failed weave saves nothing, and a
            // passing one neither drops nor rewrites the extra line.
            Assert.Equal(committed + gone, File.ReadAllText(index));
        }

        // A retired signature's method that comes back gets a new number, not the retired one.
        string retired = number + "\tretired: " + sample[(sample.IndexOf('\t') + 1)..];
        // Only the marker is inserted, so the number stays on its line and still counts as taken
        // while the assembly does contain the method.
        File.WriteAllText(index, committed.Replace(sample + "\n", retired + "\n", StringComparison.Ordinal));
        Assert.Equal(0, Weave(FreshAssembly("back"), index).Code);
        string[] after = File.ReadAllLines(index);
        Assert.Contains(retired, after);
        Assert.EndsWith("\t" + sample[(sample.IndexOf('\t') + 1)..], after[^1]);
        Assert.NotEqual(number, after[^1][..after[^1].IndexOf('\t')]);
    }

    /// <summary>
    /// Each content breaks one rule: a number used twice, the highest number 20461 already taken so
    /// that no higher one is left, a number just above that limit, and a space where the tab
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("3\tA::X()\n3\tB::Y()\n", "index collision")]
    [InlineData("20461\tretired: System.Void Gone::Method()\n", "no free hot-fix index")]
    [InlineData("20462\tTooHigh::Method()\n", "is not a number from 1 to 20461")]
    [InlineData("1 A::X()\n", "expected \"index<TAB>method signature\"")]
    public void Bad_or_exhausted_index_files_fail_with_a_clear_error(string content, string message)
    {
        string index = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(index, content);
        string assembly = FreshAssembly("a");
        byte[] original = File.ReadAllBytes(assembly);

        (int code, string output) = Weave(assembly, index);
        Assert.Equal(1, code);
        Assert.Contains(message, output);
        Assert.Equal(content, File.ReadAllText(index));
        // A failed weave must leave the assembly as it was too, not only the index.
        Assert.Equal(original, File.ReadAllBytes(assembly));
    }

    [Fact]
    public void Methods_and_classes_without_hook_get_no_number()
    {
        IReadOnlyList<string> signatures = SampleIndex.Signatures;
        // These are fragments searched for anywhere in a signature: "::" anchors one to the start
        // of a method name, while a bare class name also covers types nested in it.
        string[] excluded =
        [
            "::.ctor", "::.cctor", "::Finalize", "ExcludedSupport", "NestedInExcluded", "::OnWorkerThread", "NotHookedProperty",
            "GenericBox", "GenericBase", "SampleStruct", "SampleCallback", "::add_Changed", "::remove_Changed",
            "::Generic", "::Span(", "::<", "/<", ">b__", ">d__",
        ];
        foreach (string part in excluded)
            Assert.DoesNotContain(signatures, s => s.Contains(part, StringComparison.Ordinal));
        // The counterpart to the exclusions: leaving out some methods of a class must not remove
        // its other methods, and the property getter here does get a number.
        foreach (string part in new[] { "PartlyExcluded::Hooked()", "PartlyExcluded::MakeClosure(", "PartlyExcluded::Iterate()", "Sample::get_Property()", "ClosedDerived::Echo(" })
            Assert.Contains(signatures, s => s.Contains(part, StringComparison.Ordinal));
        Assert.Equal(signatures.Count, signatures.Distinct().Count());
    }

    /// <summary>
    /// Copies the unwoven library into a new subfolder and returns its path. The folder name must
    /// be unused within the test, since copying over an existing file throws.
    /// </summary>
    private string FreshAssembly(string folder)
    {
        string target = Path.Combine(_dir, folder);
        Directory.CreateDirectory(target);
        string path = Path.Combine(target, "HotfixSamples.dll");
        File.Copy(Path.Combine(SampleIndex.Folder, "unwoven", "HotfixSamples.dll"), path);
        return path;
    }

    private string CopyOf(string file)
    {
        string path = Path.Combine(_dir, Path.GetFileName(file));
        File.Copy(file, path);
        return path;
    }

    private static (int Code, string Output) Weave(string assembly, string index, params string[] extra)
    {
        // The extra arguments go last, after the fixed ones, so a test can add options such as
        // --absent-types without repeating the rest.
        ProcessResult result = ProcessRunner.RunDotnet(WeaverPath, [assembly, "--index", index, "--reference", AppContext.BaseDirectory, .. extra]);
        return (result.ExitCode, result.Output);
    }

    private static string WeaverPath
    {
        get
        {
            string path = RepoRoot.BuildOutput("tools/HotfixWeaver", "HotfixWeaver.dll");
            // Without this check an unbuilt weaver would show up only as a puzzling non-zero exit
            // code.
            Assert.True(File.Exists(path), "weaver not built: " + path);
            return path;
        }
    }
}
