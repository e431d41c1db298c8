/*
 * Gives the online tests the far end of a real socket connection. The constructor starts
 * listening, Accept blocks until the client connects and starts a background thread that cuts the
 * byte stream into frames and queues them, and the test takes them with Next or TryNext. The
 * static builders turn responses into frame bytes for Send, which needs Accept to have run. In
 * both directions a frame is a little-endian payload length, a little-endian command and the
 * payload.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;

/// <summary>
/// A match server on loopback that does only what the test tells it: it takes one client, collects the
/// frames the client sends, and sends back whatever frames (or raw bytes) the test writes.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    public const int WAIT_MS = 5000;

    private readonly TcpListener _listener;
    private readonly BlockingCollection<(pvp.COMMAND cmd, byte[] payload)> _received = new BlockingCollection<(pvp.COMMAND, byte[])>();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2213", Justification = "closed by CloseClient, which the reader thread may call too")]
    private Socket? _client;
    private Thread? _reader;
    /// <summary>
    /// Raised after a frame is queued and not lowered when one is taken, so it is a running total,
    /// not the queue's length.
    /// </summary>
    private int _count;

    public ScriptedServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Frames received so far.</summary>
    public int Count => Volatile.Read(ref _count);

    public void Accept()
    {
        Socket client = _listener.AcceptSocket();
        client.NoDelay = true;
        _client = client;
        // The thread gets the socket as an argument because CloseClient sets the field to null.
        _reader = new Thread(() => ReadLoop(client)) { IsBackground = true };
        _reader.Start();
    }

    /// <summary>The client closed its side (or the connection broke).</summary>
    public bool ClientGone => Volatile.Read(ref _gone);

    private bool _gone;

    private void ReadLoop(Socket s)
    {
        try
        {
            ReadFrames(s);
        }
        finally
        {
            // In the finally block, so the flag is set however reading ends.
            Volatile.Write(ref _gone, true);
        }
    }

    private void ReadFrames(Socket s)
    {
        byte[] header = new byte[8];
        // Closing the socket can make a blocked Receive throw; that is a normal end of the
        // connection here, not a test failure.
        try
        {
            while (true)
            {
                if (!ReadExactly(s, header))
                    return;
                int length = BinaryPrimitives.ReadInt32LittleEndian(header);
                // The length excludes the header. A length of 0 gives an empty array, for which
                // ReadExactly returns true without touching the socket.
                byte[] payload = new byte[length];
                if (!ReadExactly(s, payload))
                    return;
                _received.Add(((pvp.COMMAND)BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4)), payload));
                Interlocked.Increment(ref _count);
            }
        }
        catch (Exception e) when (e is SocketException || e is ObjectDisposedException)
        {
        }
    }

    private static bool ReadExactly(Socket s, byte[] buf)
    {
        int got = 0;
        while (got < buf.Length)
        {
            int n = s.Receive(buf, got, buf.Length - got, SocketFlags.None);
            if (n <= 0)
                return false;
            got += n;
        }
        return true;
    }

    /// <summary>The next frame the client sent; fails the test after five seconds.</summary>
    public (pvp.COMMAND cmd, byte[] payload) Next()
    {
        if (!_received.TryTake(out var frame, WAIT_MS))
            throw new Xunit.Sdk.XunitException("the client sent nothing");
        return frame;
    }

    /// <summary>
    /// Does not wait: returns false at once when no frame is queued.
    /// </summary>
    public bool TryNext(out (pvp.COMMAND cmd, byte[] payload) frame) => _received.TryTake(out frame);

    public static byte[] Frame(pvp.COMMAND cmd, Action<BinaryWriter> pack)
    {
        MemoryStream ms = new MemoryStream();
        BinaryWriter w = new BinaryWriter(ms);
        // Holds the place of the length, which is known only after packing: a 4-byte payload makes
        // 12 bytes, and 12 - 8 = 4 is written over it.
        w.Write(0);
        w.Write((int)cmd);
        pack(w);
        w.Flush();
        byte[] bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes, bytes.Length - 8);
        return bytes;
    }

    public static byte[] Start(bool result) => Frame(pvp.COMMAND.START, new pvp.StartRes { result = result }.Pack);

    public static byte[] End(bool result, int winside) => Frame(pvp.COMMAND.END, new pvp.EndRes { result = result, winside = winside }.Pack);

    public static byte[] Game(int sync, List<pvp.Unit> units, bool online = true, bool result = true, int checksum = 0)
    {
        pvp.GameRes res = new pvp.GameRes { result = result, syncframe = sync, online = online, checksum = checksum };
        res.newbie.AddRange(units);
        return Frame(pvp.COMMAND.GAME, res.Pack);
    }

    public void Send(params byte[][] frames)
    {
        // Joins the frames into one send, so the client may receive several in a single read and
        // has to split them itself.
        MemoryStream ms = new MemoryStream();
        foreach (byte[] f in frames)
            ms.Write(f);
        byte[] all = ms.ToArray();
        _client!.Send(all);
    }

    /// <summary>Closes the client's connection from the server's side.</summary>
    public void CloseClient()
    {
        // The exchange lets only one caller get the socket, so a second call, such as from
        // Dispose, does nothing.
        Socket? client = Interlocked.Exchange(ref _client, null);
        if (client == null)
            return;
        try
        {
            // Shutdown throws if the connection is already broken; the socket must still be
            // disposed afterwards.
            client.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        client.Dispose();
    }

    public void Dispose()
    {
        // Closing the client first ends the reader's blocked Receive, so the Join below need not
        // run into its time limit.
        CloseClient();
        _listener.Dispose();
        if (_reader == null || _reader.Join(WAIT_MS))
        {
            _received.Dispose(); // not while a reader that did not stop may still add to it
        }
    }
}
