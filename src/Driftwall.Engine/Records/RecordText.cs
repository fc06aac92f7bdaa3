using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Driftwall.Engine;

/// <summary>
/// The compact JSON text of a stored record: a plain class whose public instance fields are its
/// members. A record is written as one object with no white space, its fields in declaration
/// order under their exact names; a null text as "", ints as JSON integers, floats as the shortest
/// number that reads back to the same 32-bit value; lists and nested records as arrays and objects.
/// Properties are not part of a record. Reading matches members by name, ignores unknown ones and
/// leaves missing ones at the new record's defaults; any text that is not such an object reads as
/// no record at all.
/// </summary>
public static class RecordText
{
    private static readonly JsonSerializerOptions Options = CreateOptions(strict: false);
    private static readonly JsonSerializerOptions StrictOptions = CreateOptions(strict: true);

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>The record in <paramref name="text"/>, or null when the text is empty or is not a record of this kind.</summary>
    public static T? Read<T>(string? text) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            // Invalid UTF-16 (a lone surrogate) in the text.
            return null;
        }
    }

    /// <summary>
    /// The record in <paramref name="text"/> read the way a person typing it means it: every member
    /// must be one the record has, of its type. Null, with why in <paramref name="problem"/>, otherwise.
    /// The stored form is the same as <see cref="Write{T}"/>'s; this only refuses more.
    /// </summary>
    public static T? ReadStrict<T>(string? text, out string problem) where T : class, new()
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = "the text is empty";
            return null;
        }
        try
        {
            var record = JsonSerializer.Deserialize<T>(text, StrictOptions);
            if (record is null)
            {
                problem = "the text is not a record";
            }
            return record;
        }
        catch (JsonException e)
        {
            var member = e.Path is { Length: > 2 } path && path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] + ": " : "";
            problem = e.InnerException is InvalidOperationException or ArgumentException
                ? member + "the text holds a lone surrogate, which is no character"
                : e.Message.Contains("could not be mapped", StringComparison.Ordinal)
                    ? $"unknown member '{member.TrimEnd(':', ' ')}'"
                    : member + FirstSentence(e.Message);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            problem = "the text holds a lone surrogate, which is no character";
        }
        return null;
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }

    private static JsonSerializerOptions CreateOptions(bool strict)
    {
        var options = new JsonSerializerOptions
        {
            UnmappedMemberHandling = strict ? JsonUnmappedMemberHandling.Disallow : JsonUnmappedMemberHandling.Skip,
            IncludeFields = true,
            PropertyNamingPolicy = null,
            WriteIndented = false,
            // Standard JSON (quotes, backslashes and control characters escaped) that leaves
            // accented letters and the like readable in the stored text.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            // A NaN or infinite float is stored rather than failing the whole save.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsInDeclarationOrder } },
        };
        options.Converters.Add(new NullAsEmptyTextConverter());
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;

        var fields = new List<(JsonPropertyInfo Member, int Depth, int Token)>();
        foreach (var member in info.Properties)
        {
            if (member.AttributeProvider is FieldInfo field)
                fields.Add((member, InheritanceDepth(field.DeclaringType), field.MetadataToken));
        }
        // A base record's fields come first; within a class, metadata tokens follow the order of
        // the fields in the source, whatever order reflection happens to return them in.
        fields.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Token.CompareTo(b.Token));

        info.Properties.Clear();
        for (var i = 0; i < fields.Count; i++)
        {
            fields[i].Member.Order = i;
            info.Properties.Add(fields[i].Member);
        }
    }

    private static int InheritanceDepth(Type? type)
    {
        var depth = 0;
        for (; type is not null; type = type.BaseType)
            depth++;
        return depth;
    }

    /// <summary>Writes a null text as "" and reads a JSON null as "", so a text member is never null.</summary>
    private sealed class NullAsEmptyTextConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString() ?? "",
                JsonTokenType.Null => "",
                _ => throw new JsonException($"Expected a text, found {reader.TokenType}."),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");
    }
}
