namespace Driftwall.Testing;

/// <summary>How a child program ended: its exit code and what it wrote to each stream.</summary>
public readonly record struct ProgramResult(int Code, string Out, string Err);
