using System;

namespace Whirlblade.Engine;

/// <summary>
/// A well-formed value that breaks a limit (not finite, out of its field's range, an undefined enum
/// value). The binder turns it into a warning and leaves the field as it was; it never leaves the binder.
/// </summary>
internal sealed class JsonLimitException : Exception
{
    public JsonLimitException(string jsonPath, string problem)
        : base(problem)
    {
        JsonPath = jsonPath;
    }

    public string JsonPath { get; }
}
