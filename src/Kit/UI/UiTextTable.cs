using System.Collections.Generic;

namespace Ostak;

/// <summary>One language's UI texts as stored: key → text.</summary>
public sealed class UiTextTable
{
    public Dictionary<string, string> texts = new();
}
