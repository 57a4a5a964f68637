namespace Mewlark.Engine.Paths;

/// <summary>What a distance beyond either end of an open path means.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Start again at the beginning (a closed path runs on round).</summary>
    Loop,
    /// <summary>Run back along the path, then forward again.</summary>
    Reverse,
    /// <summary>Stay at the end reached.</summary>
    Stop,
}
