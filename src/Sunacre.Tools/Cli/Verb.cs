namespace Sunacre.Tools.Cli;

/// <summary>One `sunacre` verb: its one-line summary for the overview, its usage text, and what runs it.</summary>
public sealed record Verb(string Name, string Summary, string Usage, Func<IReadOnlyList<string>, TextWriter, TextWriter, int> Run);
