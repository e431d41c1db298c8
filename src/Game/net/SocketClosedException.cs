using System;

/// <summary>The match server closed the connection.</summary>
public sealed class SocketClosedException : Exception
{
    public SocketClosedException()
        : base("socket closed")
    {
    }

    public override string ToString() => Message;
}
