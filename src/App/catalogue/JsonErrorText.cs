using System.Text.Json;
using System.Text.RegularExpressions;

/// <summary>
/// Says what is wrong in a JSON file in words for the people who write it: the place once (line,
/// position and member), the problem once, and no names of the program's own types.
/// </summary>
public static partial class JsonErrorText
{
    /// <summary>"line L, position P, at chapters[0].id: expected a text" and the like.</summary>
    public static string Describe(JsonException ex, ReadOnlySpan<byte> bytes)
    {
        var where = new List<string>(2);
        if (ex.LineNumber is { } line) where.Add($"line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}");
        var member = Member(ex.Path);
        if (member.Length > 0) where.Add("at " + member);
        var problem = Problem(ex, bytes);
        return where.Count == 0 ? problem : $"{string.Join(", ", where)}: {problem}";
    }

    private static string Member(string? path) =>
        string.IsNullOrEmpty(path) || path == "$" ? "" : path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');

    private static string Problem(JsonException ex, ReadOnlySpan<byte> bytes)
    {
        var text = Unplaced(ex.Message);
        if (UnknownMember().Match(text) is { Success: true } unknown) return $"unknown member '{unknown.Groups[1].Value}'";
        if (NotConvertible().Match(text) is { Success: true } convert) return "expected " + Expected(convert.Groups[1].Value);
        if (bytes.Trim(" \t\r\n"u8).IsEmpty) return "the file is empty";
        if (text.StartsWith("Expected depth to be zero", StringComparison.Ordinal)) return "the file ends before every object and list is closed";
        return text.TrimEnd('.');
    }

    // The reader's message ends with the place again ("Path: … | LineNumber: … | BytePositionInLine: …").
    private static string Unplaced(string message)
    {
        foreach (var marker in new[] { " Path: ", " LineNumber: ", " | LineNumber" })
        {
            int at = message.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) message = message[..at];
        }
        return message.Trim();
    }

    private static string Expected(string typeName) => typeName switch
    {
        "System.String" => "a text in quotes",
        "System.Boolean" => "true or false",
        "System.Int32" or "System.Int64" or "System.Single" or "System.Double" or "System.Decimal" => "a number",
        _ when typeName.StartsWith("System.Collections.Generic.List", StringComparison.Ordinal) || typeName.EndsWith("[]", StringComparison.Ordinal) => "a list in [ ]",
        _ => "an object in { }",
    };

    [GeneratedRegex(@"^The JSON property '(.*)' could not be mapped to any \.NET member")]
    private static partial Regex UnknownMember();

    [GeneratedRegex(@"^The JSON value could not be converted to ([^ ]+?)\.?$")]
    private static partial Regex NotConvertible();
}
