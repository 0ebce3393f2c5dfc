using System.Text.Json;

namespace Seekwood.Game.Core;

/// <summary>
/// Marks a partial class whose public instance fields are saved: the build writes its JSON code from
/// them (see the generator in Game.Generators), in declaration order, keyed by the field names.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
internal sealed class SavedRecordAttribute : Attribute { }

/// <summary>How the generated code of a saved record writes and reads its arrays and lists.</summary>
internal static class SavedJson
{
    // a missing list is written as an empty one, and a missing string inside one as "", as saves always were

    public static void WriteInts(Utf8JsonWriter a_w, ReadOnlySpan<byte> a_key, int[]? a_values)
    {
        a_w.WriteStartArray(a_key);
        if (a_values != null) foreach (var v in a_values) a_w.WriteNumberValue(v);
        a_w.WriteEndArray();
    }

    public static void WriteInts(Utf8JsonWriter a_w, ReadOnlySpan<byte> a_key, List<int>? a_values)
    {
        a_w.WriteStartArray(a_key);
        if (a_values != null) foreach (var v in a_values) a_w.WriteNumberValue(v);
        a_w.WriteEndArray();
    }

    public static void WriteStrings(Utf8JsonWriter a_w, ReadOnlySpan<byte> a_key, List<string>? a_values)
    {
        a_w.WriteStartArray(a_key);
        if (a_values != null) foreach (var v in a_values) a_w.WriteStringValue(v ?? "");
        a_w.WriteEndArray();
    }

    public static int[] ReadIntArray(ref Utf8JsonReader a_r) => [.. ReadInts(ref a_r)];

    public static List<int> ReadInts(ref Utf8JsonReader a_r)
    {
        if (a_r.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array");
        var list = new List<int>();
        while (a_r.Read() && a_r.TokenType != JsonTokenType.EndArray) list.Add(a_r.GetInt32());
        return list;
    }

    public static List<string> ReadStrings(ref Utf8JsonReader a_r)
    {
        if (a_r.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array");
        var list = new List<string>();
        while (a_r.Read() && a_r.TokenType != JsonTokenType.EndArray) list.Add(a_r.GetString() ?? "");
        return list;
    }
}
