using System;
using System.Buffers.Binary;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using d2;

/// <summary>
/// One-shot request and answer with the time service: connect, send one framed packet, receive exactly
/// one framed answer, hand it to the callback and close. The whole exchange has a time limit, so a silent
/// or unreachable server ends in a failure like any other; the socket is closed after a failure too.
/// The callback runs once, on a network thread (or on the calling thread when a step completes at once).
/// </summary>
public sealed class API
{
    public const int BUFFER_SIZE = 8192;
    public const int HEADER_SIZE = 8;

    /// <summary>Longest a whole exchange may take, connect included.</summary>
    public const int DEFAULT_TIMEOUT_MS = 5000;

    /// <summary>Code of a failure found by the client's own checks.</summary>
    public const int CLIENT_ERROR = -1;

    public delegate void CALLBACK(int error, string errorString, uint cmd, byte[]? payload);

    /// <summary>One exchange; completions of an earlier, timed-out one find themselves stale and stop.</summary>
    private sealed class Exchange
    {
        public Socket soc = null!;
        public CALLBACK callback = null!;
        public Timer? timer;
        public int finished;
    }

    private readonly object _lock = new object();
    private readonly int _timeoutMs;
    private Exchange? _current;
    private byte[] _sendBuf = new byte[BUFFER_SIZE];
    private int _sendSize;
    private readonly byte[] _recvBuf = new byte[BUFFER_SIZE];
    private int _recvSize;
    private uint _responseCmd;
    private byte[]? _responsePayload;
    private int _socketError;
    private string _errorString = "";

    public API(int timeoutMs = DEFAULT_TIMEOUT_MS)
    {
        if (timeoutMs <= 0)
            throw new ArgumentOutOfRangeException(nameof(timeoutMs), "the time limit must be positive");
        _timeoutMs = timeoutMs;
    }

    public int SocketError => _socketError;

    public string ErrorString => _errorString;

    public uint ResponseCmd => _responseCmd;

    public byte[]? ResponsePayload => _responsePayload;

    /// <summary>
    /// Starts an exchange and returns at once. For an address, socket creation errors are thrown here; a host name
    /// is looked up off the calling thread and a failed lookup reaches <paramref name="callback"/> like every later
    /// outcome, exactly once.
    /// </summary>
    public void Call(string host, int port, uint cmd, byte[] payload, CALLBACK callback)
    {
        if (IPAddress.TryParse(host, out _))
        {
            CallNow(host, port, cmd, payload, callback);
            return;
        }
        SocketSetup.Begin(host, () =>
        {
            try
            {
                CallNow(host, port, cmd, payload, callback);
            }
            catch (SocketException e)
            {
                callback((int)e.SocketErrorCode, "cannot look up " + host + ": " + e.Message, 0, null);
            }
        });
    }

    private void CallNow(string host, int port, uint cmd, byte[] payload, CALLBACK callback)
    {
        Socket soc = SocketSetup.Create(host, port, out IPEndPoint remote);

        Exchange ex = new Exchange { soc = soc, callback = callback };
        lock (_lock)
        {
            Exchange? old = _current;
            _current = ex;
            _recvSize = 0;
            _responseCmd = 0;
            _responsePayload = null;
            _socketError = 0;
            _errorString = "";
            if (old != null)
                Interlocked.Exchange(ref old.finished, 1);
            old?.timer?.Dispose();
            if (old != null)
                old.soc.Dispose();

            _sendSize = payload.Length + HEADER_SIZE;
            if (_sendBuf.Length < _sendSize)
                _sendBuf = new byte[_sendSize];
            BinaryPrimitives.WriteInt32LittleEndian(_sendBuf, payload.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(_sendBuf.AsSpan(4), cmd);
            payload.CopyTo(_sendBuf, HEADER_SIZE);
        }

        ex.timer = new Timer(_ => Fail(ex, (int)System.Net.Sockets.SocketError.TimedOut,
            "Timeout: no answer within " + _timeoutMs + " ms"), null, _timeoutMs, Timeout.Infinite);

        SocketAsyncEventArgs connArgs = new SocketAsyncEventArgs { RemoteEndPoint = remote };
        connArgs.Completed += (_, a) => OnConnComplete(ex, a);
        bool pending;
        try
        {
            pending = soc.ConnectAsync(connArgs);
        }
        catch (ObjectDisposedException)
        {
            connArgs.Dispose();
            return;
        }
        catch (SocketException e)
        {
            connArgs.Dispose();
            Fail(ex, (int)e.SocketErrorCode, "OnConnComplete Error:" + e.SocketErrorCode);
            return;
        }
        if (!pending)
            OnConnComplete(ex, connArgs);
    }

    /// <summary>Disposes the socket of the exchange; its callback, if still due, is not run any more.</summary>
    public void Close()
    {
        Exchange? ex;
        lock (_lock)
        {
            ex = _current;
        }
        if (ex == null)
            return;
        Interlocked.Exchange(ref ex.finished, 1);
        ex.timer?.Dispose();
        ex.soc.Dispose();
    }

    private bool Stale(Exchange ex) => Volatile.Read(ref ex.finished) != 0;

    private void OnConnComplete(Exchange ex, SocketAsyncEventArgs args)
    {
        System.Net.Sockets.SocketError err = args.SocketError;
        args.Dispose();
        if (Stale(ex))
            return;
        if (err != System.Net.Sockets.SocketError.Success)
        {
            Fail(ex, (int)err, "OnConnComplete Error:" + err);
            return;
        }

        SocketAsyncEventArgs sendArgs = new SocketAsyncEventArgs();
        sendArgs.SetBuffer(_sendBuf, 0, _sendSize);
        sendArgs.Completed += (_, a) => OnSendComplete(ex, a);
        if (!Start(ex, s => s.SendAsync(sendArgs), out bool pending))
        {
            sendArgs.Dispose();
            return;
        }
        if (!pending)
            OnSendComplete(ex, sendArgs);
    }

    private void OnSendComplete(Exchange ex, SocketAsyncEventArgs args)
    {
        System.Net.Sockets.SocketError err = args.SocketError;
        int sent = args.BytesTransferred;
        args.Dispose();
        if (Stale(ex))
            return;
        if (err != System.Net.Sockets.SocketError.Success)
        {
            Fail(ex, (int)err, string.Format("OnSendComplete Error 1:{0}", err));
            return;
        }
        if (sent != _sendSize)
        {
            Fail(ex, CLIENT_ERROR, string.Format("OnSendComplete Error 2:Invalid Transfer Bytes {0} {1}", sent, _sendSize));
            return;
        }
        _recvSize = 0;
        SocketAsyncEventArgs recvArgs = new SocketAsyncEventArgs();
        recvArgs.Completed += (_, a) => OnRecvComplete(ex, a);
        Receive(ex, recvArgs);
    }

    private void Receive(Exchange ex, SocketAsyncEventArgs recvArgs)
    {
        // Loops instead of recursing when receives complete at once.
        while (true)
        {
            recvArgs.SetBuffer(_recvBuf, _recvSize, BUFFER_SIZE - _recvSize);
            if (!Start(ex, s => s.ReceiveAsync(recvArgs), out bool pending))
            {
                recvArgs.Dispose();
                return;
            }
            if (pending)
                return;
            if (!HandleReceived(ex, recvArgs))
                return;
        }
    }

    private void OnRecvComplete(Exchange ex, SocketAsyncEventArgs args)
    {
        if (HandleReceived(ex, args))
            Receive(ex, args);
    }

    /// <summary>True when more bytes are needed and the caller must receive again.</summary>
    private bool HandleReceived(Exchange ex, SocketAsyncEventArgs args)
    {
        System.Net.Sockets.SocketError err = args.SocketError;
        int n = args.BytesTransferred;
        if (Stale(ex))
        {
            args.Dispose();
            return false;
        }
        if (err != System.Net.Sockets.SocketError.Success)
        {
            args.Dispose();
            Fail(ex, (int)err, string.Format("OnRecvComplete Error 1:{0}", err));
            return false;
        }
        if (n <= 0)
        {
            args.Dispose();
            Fail(ex, CLIENT_ERROR, "OnRecvComplete Error 2:Socket Disconnected");
            return false;
        }
        _recvSize += n;
        if (_recvSize < HEADER_SIZE)
            return true;
        int length = BinaryPrimitives.ReadInt32LittleEndian(_recvBuf);
        long expected = (long)length + HEADER_SIZE;
        // A negative length, or a frame that cannot fit the buffer, can never complete.
        if (length < 0 || expected > BUFFER_SIZE || _recvSize > expected)
        {
            args.Dispose();
            Fail(ex, CLIENT_ERROR, string.Format("OnRecvComplete Error 3:Invalid Message Size {0} {1}", _recvSize, expected));
            return false;
        }
        if (_recvSize < expected)
            return true;

        args.Dispose();
        _responseCmd = BinaryPrimitives.ReadUInt32LittleEndian(_recvBuf.AsSpan(4));
        _responsePayload = _recvBuf.AsSpan(HEADER_SIZE, length).ToArray();
        Finish(ex, 0, "", _responseCmd, _responsePayload);
        return false;
    }

    /// <summary>Starts an operation on the exchange's socket; false when the exchange ended meanwhile.</summary>
    private bool Start(Exchange ex, Func<Socket, bool> op, out bool pending)
    {
        pending = false;
        try
        {
            pending = op(ex.soc);
            return true;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
        catch (SocketException e)
        {
            Fail(ex, (int)e.SocketErrorCode, "socket error:" + e.SocketErrorCode);
            return false;
        }
    }

    private void Fail(Exchange ex, int code, string text)
    {
        lock (_lock)
        {
            if (_current == ex && Volatile.Read(ref ex.finished) == 0)
            {
                _socketError = code;
                _errorString = text;
            }
        }
        Finish(ex, code, text, 0, null);
    }

    /// <summary>Runs the callback once per exchange and closes the socket, whatever the outcome.</summary>
    private void Finish(Exchange ex, int code, string text, uint cmd, byte[]? payload)
    {
        if (Interlocked.Exchange(ref ex.finished, 1) != 0)
            return;
        ex.timer?.Dispose();
        try
        {
            ex.callback(code, text, cmd, payload);
        }
        finally
        {
            ex.soc.Dispose();
        }
    }

    /// <summary>The server time of a <c>grunt.TimeResult</c> answer; false for any other answer.</summary>
    public static bool TryGetServerTime(uint cmd, byte[]? payload, out DateTime utc)
    {
        utc = default;
        if (cmd != grunt.TimeResult.CMD || payload == null)
            return false;
        grunt.TimeResult res = new grunt.TimeResult();
        try
        {
            using BinaryReader r = new BinaryReader(new MemoryStream(payload));
            res.Unpack(r);
        }
        catch (EndOfStreamException)
        {
            return false;
        }
        utc = DateTime.UnixEpoch.AddSeconds(res.time);
        return true;
    }
}
