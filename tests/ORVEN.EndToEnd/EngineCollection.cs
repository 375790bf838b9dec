namespace ORVEN.EndToEnd;

/// <summary>Every end-to-end test boots an engine, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
