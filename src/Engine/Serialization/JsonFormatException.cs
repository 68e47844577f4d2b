using System;

namespace Whirlblade.Engine;

/// <summary>
/// A JSON text that does not parse or does not fit the record it is read into. The message names
/// the file (when known), the JSON path and, for syntax errors, the line and column.
/// </summary>
public sealed class JsonFormatException : Exception
{
    public JsonFormatException(string file, string jsonPath, string problem, long line = -1, long column = -1, Exception? inner = null)
        : base(Describe(file, jsonPath, problem, line, column), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Line = line;
        Column = column;
    }

    public string File { get; }

    public string JsonPath { get; }

    /// <summary>1-based line of a syntax error, or -1.</summary>
    public long Line { get; }

    /// <summary>1-based column (byte in line) of a syntax error, or -1.</summary>
    public long Column { get; }

    private static string Describe(string file, string jsonPath, string problem, long line, long column)
    {
        var where = file.Length > 0 ? file + " " : string.Empty;
        var at = line >= 0 ? $" (line {line}, column {column})" : string.Empty;
        return $"{where}at {jsonPath}{at}: {problem}";
    }
}
