namespace Stage.Routines;

public enum LoopMode
{
    /// <summary>One pass from start to end.</summary>
    None = 0,
    /// <summary>Each cycle runs from the start again.</summary>
    Restart = 1,
    /// <summary>Cycles alternate forwards and backwards.</summary>
    PingPong = 2,
}
