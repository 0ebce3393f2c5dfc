/*
 * Runs SavedRecordGenerator inside an in-memory compilation and looks at the code it adds and the
 * errors that result. Generate joins the shared prelude with a test's sources, runs the generator
 * and compiles everything together, so generated code that does not compile shows up as an error
 * too. One test feeds it a record with the supported field kinds and checks keys and order. The
 * other feeds it records that must be refused with a given SWG id and no generated code.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Seekwood.Game.Generators;

namespace Seekwood.Game.Tests;

/// <summary>The generator that writes a saved record's JSON code: what it accepts, and what it refuses at build time.</summary>
[DealTogether("the compiler")]
public class SavedRecordGeneratorTests
{
    /// <summary>
    /// Supplies the attribute and the SavedJson helpers that records and generated code can bind
    /// to. The bodies do nothing because the result is compiled but never run; the signatures are
    /// what matter and have to match the calls the generator writes.
    /// </summary>
    private const string PRELUDE = """
        using System;
        using System.Collections.Generic;
        using System.Text.Json;
        namespace Seekwood.Game.Core;
        [AttributeUsage(AttributeTargets.Class)] internal sealed class SavedRecordAttribute : Attribute { }
        internal static class SavedJson
        {
            public static void WriteInts(Utf8JsonWriter w, ReadOnlySpan<byte> k, int[]? v) { }
            public static void WriteInts(Utf8JsonWriter w, ReadOnlySpan<byte> k, List<int>? v) { }
            public static void WriteStrings(Utf8JsonWriter w, ReadOnlySpan<byte> k, List<string>? v) { }
            public static int[] ReadIntArray(ref Utf8JsonReader r) => [];
            public static List<int> ReadInts(ref Utf8JsonReader r) => new();
            public static List<string> ReadStrings(ref Utf8JsonReader r) => new();
        }
        """;

    /// <summary>
    /// The runtime publishes the paths of its platform assemblies under this key as one string
    /// joined by the path separator. Referencing them lets the test sources resolve types such as
    /// List&lt;int&gt; and Utf8JsonWriter.
    /// </summary>
    private static readonly ImmutableArray<MetadataReference> REFERENCES =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)),
    ];

    /// <summary>Runs the generator over the sources; the generated texts and every error of the whole compilation.</summary>
    private static (string[] generated, string[] errors) Generate(params string[] a_sources)
    {
        // The prelude is a syntax tree of its own, so its using lines do not reach the other
        // sources, and these have to bring their own.
        var compilation = CSharpCompilation.Create("Record",
            a_sources.Prepend(PRELUDE).Select(s => CSharpSyntaxTree.ParseText(s, new CSharpParseOptions(LanguageVersion.Latest))),
            REFERENCES, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A generator driver is immutable: the run returns a new driver, and the results have to
        // be read from that one. The output compilation holds the given sources plus the generated
        // ones.
        var driver = CSharpGeneratorDriver.Create(new SavedRecordGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generatorErrors);
        var generated = driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()).ToArray();
        // Joins what the generator reports with what the compiler finds in the finished
        // compilation. Warnings are dropped. The "id: message" form is what the refusal test
        // matches on.
        var errors = generatorErrors.Concat(output.GetDiagnostics()).Where(d => d.Severity == DiagnosticSeverity.Error)
            .Select(d => d.Id + ": " + d.GetMessage()).ToArray();
        return (generated, errors);
    }

    [Fact]
    public void Every_supported_kind_of_field_generates_code_that_compiles_in_declaration_order()
    {
        var (generated, errors) = Generate("""
            using System.Collections.Generic;
            namespace Seekwood.Game.Core;
            [SavedRecord]
            public sealed partial class Rec
            {
                public string name = "";
                public int @class = 3;
                public bool flag;
                public int[] cells = [];
                public List<int> cards = new();
                public List<string> items = new();
                public static int shared;
                public const int LIMIT = 5;
                private int _notSaved;
                internal int alsoNotSaved;
                public int Property { get; set; }
                public int Peek() => _notSaved + alsoNotSaved;
            }
            """);
        Assert.Empty(errors);
        var code = Assert.Single(generated);
        string[] order = ["\"name\"u8", "\"class\"u8", "\"flag\"u8", "\"cells\"u8", "\"cards\"u8", "\"items\"u8"];
        var at = order.Select(k => code.IndexOf(k, StringComparison.Ordinal)).ToArray();
        // IndexOf gives -1 for a missing key, and a row of equal -1 values would pass the order
        // check below, so presence is checked first.
        Assert.All(at, i => Assert.True(i > 0));
        Assert.Equal(at.Order(), at);
        // Searches for the name in quotes, as a key would appear, so the same letters inside a
        // longer identifier do not count.
        foreach (var excluded in new[] { "shared", "LIMIT", "_notSaved", "alsoNotSaved", "Property" })
            Assert.DoesNotContain("\"" + excluded + "\"", code);
    }

    /// <summary>
    /// Rows give a readable name, the expected error id and the source. SWG001 stands for an
    /// unsupported field type, SWG002 for a read-only field, SWG003 for fields spread over several
    /// partial declarations, and SWG004 for a class that is nested or not partial.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "a type the text form cannot hold", "SWG001", "[SavedRecord] public partial class Rec { public DateTime when; }" },
        { "a list of another type", "SWG001", "[SavedRecord] public partial class Rec { public List<bool> flags = new(); }" },
        { "a nullable int", "SWG001", "[SavedRecord] public partial class Rec { public int? maybe; }" },
        { "a read-only field", "SWG002", "[SavedRecord] public partial class Rec { public readonly int fixedValue; }" },
        { "a field in another part", "SWG003", "[SavedRecord] public partial class Rec { public int a; } public partial class Rec { public int b; }" },
        { "a class that is not partial", "SWG004", "[SavedRecord] public class Rec { public int a; }" },
        { "a nested class", "SWG004", "public partial class Outer { [SavedRecord] public partial class Rec { public int a; } }" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_record_the_text_form_cannot_hold_fails_the_build(string a_case, string a_id, string a_source)
    {
        var (generated, errors) = Generate("using System; using System.Collections.Generic; namespace Seekwood.Game.Core; " + a_source);
        // Looks for the id among the errors instead of expecting it alone, since the compiler may
        // report errors of its own for the same source.
        Assert.Contains(errors, e => e.StartsWith(a_id + ":", StringComparison.Ordinal));
        Assert.Empty(generated);
        // The name serves to label the row in the test output; reading it here keeps the parameter
        // in use.
        Assert.NotNull(a_case);
    }
}
