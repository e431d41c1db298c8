using System;

/// <summary>A replay file that cannot be played: its message names the file and says why.</summary>
public sealed class ReplayFileException : Exception
{
    public ReplayFileException(string message) : base(message)
    {
    }

    public ReplayFileException(string message, Exception inner) : base(message, inner)
    {
    }
}
