namespace Stage.HostPage;

/// <summary>One call of a page function; <see cref="Argument"/> is null for a call without one.</summary>
public readonly record struct HostPageCall(string Function, string? Argument);
