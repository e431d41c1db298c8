using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using d2;

/// <summary>
/// TCP client of the match service. Connects asynchronously, sends whole frames synchronously, receives
/// asynchronously into one fixed buffer and cuts the stream into frames, handing every complete frame of a
/// receive to the callback as a <see cref="MyMessage"/>. It keeps no queue: the caller starts each read.
/// </summary>
public sealed class NetworkManager
{
    public const int BUF_SIZE = 2048;
    public const int TOTAL_HEADER_SIZE = 8;
    public const int HEADER_SIZE = 4;

    /// <summary>A send that the peer does not drain within this time fails instead of blocking for ever.</summary>
    public const int SEND_TIMEOUT_MS = 5000;

    public delegate void CALLBACK(Exception? e, object? obj);

    private readonly object _lock = new();
    private readonly object _sendLock = new();
    private Socket? _soc;
    private readonly byte[] _recvBuf = new byte[BUF_SIZE];
    private int _recvSize;
    private readonly List<MyMessage> _msgList = new();
    private byte[] _sendBuf = new byte[256];
    private SocketAsyncEventArgs? _recvArgs;
    private CALLBACK? _readCb;

    /// <summary>True between a successful connect and the close.</summary>
    public bool Connected
    {
        get
        {
            lock (_lock)
            {
                return _soc is { Connected: true };
            }
        }
    }

    /// <summary>Bytes the system holds for the next receive (tests wait on it).</summary>
    internal int Available
    {
        get
        {
            lock (_lock)
            {
                return _soc?.Available ?? 0;
            }
        }
    }

    internal bool NoDelay
    {
        get
        {
            lock (_lock)
            {
                return _soc?.NoDelay ?? false;
            }
        }
    }

    /// <summary>Connects; a host name is looked up off the calling thread. Every outcome reaches <paramref name="cb"/>.</summary>
    public void Connect(string host, int port, CALLBACK cb) => SocketSetup.Begin(host, () => ConnectNow(host, port, cb));

    private void ConnectNow(string host, int port, CALLBACK cb)
    {
        Socket soc;
        IPEndPoint remote;
        try
        {
            soc = SocketSetup.Create(host, port, out remote);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            cb(e, null);
            return;
        }

        lock (_lock)
        {
            _soc?.Dispose();
            _soc = soc;
            _recvSize = 0;
        }

        var args = new SocketAsyncEventArgs { RemoteEndPoint = remote };
        args.Completed += (_, a) => OnConnected(soc, a, cb);
        bool pending;
        try
        {
            pending = soc.ConnectAsync(args);
        }
        catch (Exception e)
        {
            args.Dispose();
            cb(e, null);
            return;
        }
        if (!pending)
        {
            // Finished at once: still report from a worker thread, as every connect completion does.
            ThreadPool.UnsafeQueueUserWorkItem(_ => OnConnected(soc, args, cb), null);
        }
    }

    private void OnConnected(Socket soc, SocketAsyncEventArgs args, CALLBACK cb)
    {
        SocketError err = args.SocketError;
        args.Dispose();
        if (err != SocketError.Success)
        {
            lock (_lock)
            {
                if (ReferenceEquals(_soc, soc))
                {
                    _soc = null;
                }
            }
            soc.Dispose();
            cb(new SocketException((int)err), null);
            return;
        }
        try
        {
            soc.NoDelay = true;
            soc.SendTimeout = SEND_TIMEOUT_MS;
        }
        catch (Exception e)
        {
            cb(e, null);
            return;
        }
        cb(null, null);
    }

    /// <summary>
    /// Sends one frame (header, then payload) and returns when it is sent. Frames from different threads
    /// never interleave. The callback runs on the caller's thread.
    /// </summary>
    public void Write(pvp.COMMAND cmd, byte[] payload, CALLBACK cb)
    {
        Exception? error = null;
        try
        {
            Socket soc;
            lock (_lock)
            {
                soc = _soc ?? throw new ObjectDisposedException(nameof(NetworkManager), "not connected");
            }
            lock (_sendLock)
            {
                int size = TOTAL_HEADER_SIZE + payload.Length;
                if (_sendBuf.Length < size)
                {
                    _sendBuf = new byte[System.Math.Max(size, _sendBuf.Length * 2)];
                }
                BinaryPrimitives.WriteInt32LittleEndian(_sendBuf, payload.Length);
                BinaryPrimitives.WriteInt32LittleEndian(_sendBuf.AsSpan(HEADER_SIZE), (int)cmd);
                payload.CopyTo(_sendBuf, TOTAL_HEADER_SIZE);
                // Header and payload leave in one send, so a small request goes out as one segment.
                SendAll(soc, _sendBuf, size);
            }
        }
        catch (Exception e)
        {
            error = e;
        }
        cb(error, null);
    }

    /// <summary>
    /// Sends every byte or fails: a round that sends nothing or reports an error ends the write, so the loop
    /// runs at most once per byte and never spins.
    /// </summary>
    private static void SendAll(Socket soc, byte[] buf, int size)
    {
        int sent = 0;
        while (sent < size)
        {
            int n = soc.Send(buf, sent, size - sent, SocketFlags.None, out SocketError err);
            if (err != SocketError.Success || n <= 0)
            {
                Log.Info(string.Format("socket send error: {0}", n));
                throw new SocketException((int)(err == SocketError.Success ? SocketError.ConnectionReset : err));
            }
            sent += n;
        }
    }

    /// <summary>
    /// Starts one receive after the bytes already held; the callback runs once on a worker thread with the
    /// frames completed by it (possibly none). Only one read may be outstanding.
    /// </summary>
    public void Read(CALLBACK cb)
    {
        Socket? soc;
        lock (_lock)
        {
            soc = _soc;
        }
        if (soc == null)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => cb(new SocketClosedException(), null), null);
            return;
        }
        _readCb = cb;
        if (_recvArgs == null)
        {
            _recvArgs = new SocketAsyncEventArgs();
            _recvArgs.Completed += (_, a) => OnReceived(a);
        }
        _recvArgs.UserToken = soc;
        _recvArgs.SetBuffer(_recvBuf, _recvSize, BUF_SIZE - _recvSize);
        bool pending;
        try
        {
            pending = soc.ReceiveAsync(_recvArgs);
        }
        catch (ObjectDisposedException)
        {
            // Closed locally meanwhile: the caller has let go of the connection.
            return;
        }
        catch (Exception e)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => cb(e, null), null);
            return;
        }
        if (!pending)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => OnReceived(_recvArgs), null);
        }
    }

    private void OnReceived(SocketAsyncEventArgs args)
    {
        CALLBACK cb = _readCb!;
        var soc = (Socket)args.UserToken!;
        bool closedLocally;
        lock (_lock)
        {
            closedLocally = !ReferenceEquals(_soc, soc);
        }
        if (args.SocketError != SocketError.Success)
        {
            if (closedLocally)
            {
                return;
            }
            Close();
            cb(new SocketException((int)args.SocketError), null);
            return;
        }
        int n = args.BytesTransferred;
        if (n <= 0)
        {
            if (closedLocally)
            {
                return;
            }
            Log.Info(string.Format("Socket closed : {0}", n));
            Close();
            cb(new SocketClosedException(), null);
            return;
        }

        _recvSize += n;
        _msgList.Clear();
        int s = 0;
        while (_recvSize >= TOTAL_HEADER_SIZE)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(_recvBuf.AsSpan(s));
            if (length < 0 || length > BUF_SIZE - TOTAL_HEADER_SIZE)
            {
                // A negative length is garbage, and a frame bigger than the buffer can never complete.
                Log.Error("bad frame length: " + length);
                Close();
                _msgList.Clear();
                cb(new InvalidDataException("bad frame length " + length), null);
                return;
            }
            if (_recvSize < length + TOTAL_HEADER_SIZE)
            {
                break;
            }
            var command = (pvp.COMMAND)BinaryPrimitives.ReadInt32LittleEndian(_recvBuf.AsSpan(s + HEADER_SIZE));
            byte[] payload = _recvBuf.AsSpan(s + TOTAL_HEADER_SIZE, length).ToArray();
            _msgList.Add(new MyMessage(command, payload));
            _recvSize -= length + TOTAL_HEADER_SIZE;
            s += length + TOTAL_HEADER_SIZE;
        }
        if (s > 0 && _recvSize > 0)
        {
            Buffer.BlockCopy(_recvBuf, s, _recvBuf, 0, _recvSize);
        }
        cb(null, _msgList);
    }

    /// <summary>Closes the socket and forgets it; a second call does nothing.</summary>
    public void Close()
    {
        Socket? soc;
        lock (_lock)
        {
            soc = _soc;
            _soc = null;
        }
        if (soc == null)
        {
            return;
        }
        try
        {
            soc.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        soc.Dispose();
    }
}
