using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Seekwood.Game.Generators;

/// <summary>
/// Writes the JSON code of a saved record from its field declarations, so a field is declared once:
/// its name is its key, its place among the fields is its place in the text form, its initialiser
/// is its new-record value (a key missing from a file keeps it), and its type picks how it is
/// written and read. A field the text form cannot hold is a compile error, not a surprise in a save.
///
/// A record is a partial class marked [SavedRecord]; its saved fields are its public instance
/// fields, all declared in the marked part. The generated part has:
/// <list type="bullet">
/// <item><c>SavedField</c>: an enum of the fields in text-form order;</item>
/// <item><c>SAVED_KEYS</c>: the keys in that order;</item>
/// <item><c>WriteSavedFields(Utf8JsonWriter)</c>: one member per field, in order (no braces);</item>
/// <item><c>ReadSavedField(key, ref Utf8JsonReader)</c>: reads the value under a key into its field and
/// returns the field's <c>SavedField</c>, or -1 (nothing read) for a key the record does not have.</item>
/// </list>
/// Arrays and lists go through the record's namespace's <c>SavedJson</c> helpers.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class SavedRecordGenerator : IIncrementalGenerator
{
    public const string ATTRIBUTE = "Seekwood.Game.Core.SavedRecordAttribute";

    private const string CATEGORY = "SavedRecord";

    internal static readonly DiagnosticDescriptor UNSUPPORTED_TYPE = new(
        "SWG001", "Saved field of a type the text form cannot hold",
        "Saved field '{0}' is of type '{1}'; a saved record holds int, bool, string, int[], List<int> and List<string>",
        CATEGORY, DiagnosticSeverity.Error, true);

    internal static readonly DiagnosticDescriptor READ_ONLY = new(
        "SWG002", "Read-only saved field",
        "Saved field '{0}' is read-only, so loading a save could not set it",
        CATEGORY, DiagnosticSeverity.Error, true);

    internal static readonly DiagnosticDescriptor DECLARED_ELSEWHERE = new(
        "SWG003", "Saved field outside the marked part",
        "Saved field '{0}' is declared in another part of '{1}'; declare every saved field in the part marked [SavedRecord], where their order is the order of the text form",
        CATEGORY, DiagnosticSeverity.Error, true);

    internal static readonly DiagnosticDescriptor NOT_PARTIAL = new(
        "SWG004", "Saved record is not a partial top-level class",
        "'{0}' is marked [SavedRecord] but is not a partial class outside any other type",
        CATEGORY, DiagnosticSeverity.Error, true);

    private enum Kind { Int, Bool, String, IntArray, IntList, StringList }

    public void Initialize(IncrementalGeneratorInitializationContext a_context)
    {
        var records = a_context.SyntaxProvider.ForAttributeWithMetadataName(
            ATTRIBUTE,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, ct) => Describe(ctx, ct));
        a_context.RegisterSourceOutput(records, static (spc, record) =>
        {
            foreach (var d in record.Diagnostics) spc.ReportDiagnostic(d);
            if (record.Source != null) spc.AddSource(record.HintName, record.Source);
        });
    }

    /// <summary>What one record generates; compared by its text so unchanged records are not regenerated.</summary>
    private sealed class Result(string a_hintName, string? a_source, ImmutableArray<Diagnostic> a_diagnostics)
    {
        public string HintName { get; } = a_hintName;
        public string? Source { get; } = a_source;
        public ImmutableArray<Diagnostic> Diagnostics { get; } = a_diagnostics;

        public override bool Equals(object? a_other) =>
            a_other is Result r && r.HintName == HintName && r.Source == Source
            && r.Diagnostics.Select(d => d.ToString()).SequenceEqual(Diagnostics.Select(d => d.ToString()));

        public override int GetHashCode() => (HintName.GetHashCode() * 31) ^ (Source?.GetHashCode() ?? 0);
    }

    private static Result Describe(GeneratorAttributeSyntaxContext a_ctx, CancellationToken a_ct)
    {
        var type = (INamedTypeSymbol)a_ctx.TargetSymbol;
        var decl = (ClassDeclarationSyntax)a_ctx.TargetNode;
        var hint = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat).Replace("global::", "") + ".SavedRecord.g.cs";
        var diagnostics = ImmutableArray.CreateBuilder<Diagnostic>();

        if (!decl.Modifiers.Any(SyntaxKind.PartialKeyword) || type.ContainingType != null || type.IsGenericType)
        {
            diagnostics.Add(Diagnostic.Create(NOT_PARTIAL, decl.Identifier.GetLocation(), type.Name));
            return new Result(hint, null, diagnostics.ToImmutable());
        }

        var fields = new List<(string name, Kind kind)>();
        foreach (var member in decl.Members.OfType<FieldDeclarationSyntax>())
        {
            foreach (var variable in member.Declaration.Variables)
            {
                a_ct.ThrowIfCancellationRequested();
                if (a_ctx.SemanticModel.GetDeclaredSymbol(variable, a_ct) is not IFieldSymbol field || !IsSaved(field)) continue;
                if (field.IsReadOnly)
                {
                    diagnostics.Add(Diagnostic.Create(READ_ONLY, variable.Identifier.GetLocation(), field.Name));
                    continue;
                }
                var kind = KindOf(field.Type);
                if (kind == null)
                {
                    diagnostics.Add(Diagnostic.Create(UNSUPPORTED_TYPE, variable.Identifier.GetLocation(), field.Name, field.Type.ToDisplayString()));
                    continue;
                }
                fields.Add((field.Name, kind.Value));
            }
        }

        foreach (var field in type.GetMembers().OfType<IFieldSymbol>())
        {
            if (!IsSaved(field)) continue;
            bool here = field.DeclaringSyntaxReferences.Any(r => r.SyntaxTree == decl.SyntaxTree && decl.Span.Contains(r.Span));
            if (!here)
                diagnostics.Add(Diagnostic.Create(DECLARED_ELSEWHERE, field.Locations.FirstOrDefault(), field.Name, type.Name));
        }

        if (diagnostics.Count > 0) return new Result(hint, null, diagnostics.ToImmutable());
        return new Result(hint, Emit(type, fields), diagnostics.ToImmutable());
    }

    private static bool IsSaved(IFieldSymbol a_field) =>
        a_field.DeclaredAccessibility == Accessibility.Public && !a_field.IsStatic && !a_field.IsConst && !a_field.IsImplicitlyDeclared;

    private static Kind? KindOf(ITypeSymbol a_type)
    {
        switch (a_type.SpecialType)
        {
            case SpecialType.System_Int32: return Kind.Int;
            case SpecialType.System_Boolean: return Kind.Bool;
            case SpecialType.System_String: return Kind.String;
        }
        if (a_type is IArrayTypeSymbol { Rank: 1 } array && array.ElementType.SpecialType == SpecialType.System_Int32)
            return Kind.IntArray;
        if (a_type is INamedTypeSymbol { IsGenericType: true } named
            && named.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>")
        {
            var element = named.TypeArguments[0];
            if (element.SpecialType == SpecialType.System_Int32) return Kind.IntList;
            if (element.SpecialType == SpecialType.System_String) return Kind.StringList;
        }
        return null;
    }

    private static string Emit(INamedTypeSymbol a_type, List<(string name, Kind kind)> a_fields)
    {
        const string WRITER = "global::System.Text.Json.Utf8JsonWriter";
        const string READER = "global::System.Text.Json.Utf8JsonReader";
        var ns = a_type.ContainingNamespace.IsGlobalNamespace ? null : a_type.ContainingNamespace.ToDisplayString();
        var helpers = (ns == null ? "global::" : "global::" + ns + ".") + "SavedJson";

        var s = new StringBuilder();
        s.AppendLine("// <auto-generated/> from the saved fields of " + a_type.Name + "; change the fields, not this.");
        s.AppendLine("#nullable enable");
        if (ns != null) s.AppendLine("namespace " + ns + ";");
        s.AppendLine();
        s.AppendLine("partial class " + a_type.Name);
        s.AppendLine("{");
        s.AppendLine("    /// <summary>The saved fields, in the order of the text form.</summary>");
        s.AppendLine("    internal enum SavedField");
        s.AppendLine("    {");
        foreach (var (name, _) in a_fields) s.AppendLine("        @" + name + ",");
        s.AppendLine("    }");
        s.AppendLine();
        s.AppendLine("    /// <summary>The keys of the text form, in order.</summary>");
        s.AppendLine("    internal static readonly string[] SAVED_KEYS =");
        s.AppendLine("    [");
        foreach (var (name, _) in a_fields) s.AppendLine("        " + Literal(name) + ",");
        s.AppendLine("    ];");
        s.AppendLine();
        s.AppendLine("    /// <summary>Every saved field as one member of the open JSON object, in order.</summary>");
        s.AppendLine("    private void WriteSavedFields(" + WRITER + " a_writer)");
        s.AppendLine("    {");
        foreach (var (name, kind) in a_fields)
        {
            var key = Literal(name) + "u8";
            var field = "this.@" + name;
            s.AppendLine(kind switch
            {
                Kind.Int => "        a_writer.WriteNumber(" + key + ", " + field + ");",
                Kind.Bool => "        a_writer.WriteBoolean(" + key + ", " + field + ");",
                Kind.String => "        a_writer.WriteString(" + key + ", " + field + ");",
                Kind.StringList => "        " + helpers + ".WriteStrings(a_writer, " + key + ", " + field + ");",
                _ => "        " + helpers + ".WriteInts(a_writer, " + key + ", " + field + ");",
            });
        }
        s.AppendLine("    }");
        s.AppendLine();
        s.AppendLine("    /// <summary>");
        s.AppendLine("    /// Reads the value the reader stands on into the field keyed <paramref name=\"a_key\"/>; the field read,");
        s.AppendLine("    /// or -1 (and nothing read) for a key this record does not have. A value of the wrong type throws.");
        s.AppendLine("    /// </summary>");
        s.AppendLine("    private int ReadSavedField(scoped global::System.ReadOnlySpan<char> a_key, ref " + READER + " a_reader)");
        s.AppendLine("    {");
        s.AppendLine("        switch (a_key)");
        s.AppendLine("        {");
        foreach (var (name, kind) in a_fields)
        {
            var field = "this.@" + name;
            var read = kind switch
            {
                Kind.Int => "a_reader.GetInt32()",
                Kind.Bool => "a_reader.GetBoolean()",
                Kind.String => "a_reader.GetString() ?? " + field,
                Kind.IntArray => helpers + ".ReadIntArray(ref a_reader)",
                Kind.IntList => helpers + ".ReadInts(ref a_reader)",
                _ => helpers + ".ReadStrings(ref a_reader)",
            };
            s.AppendLine("            case " + Literal(name) + ": " + field + " = " + read + "; return (int)SavedField.@" + name + ";");
        }
        s.AppendLine("            default: return -1;");
        s.AppendLine("        }");
        s.AppendLine("    }");
        s.AppendLine("}");
        return s.ToString();
    }

    private static string Literal(string a_text) =>
        SyntaxFactory.LiteralExpression(SyntaxKind.StringLiteralExpression, SyntaxFactory.Literal(a_text)).ToFullString();
}
