using System.Globalization;
using System.Net.Sockets;

namespace PinQuest.App.Tests;

/// <summary>
/// An X display on this machine standing in front of a real one: the connections its rule turns away are closed as
/// soon as they arrive (what a server does with those that come while it resets), the others are passed through to
/// the real display byte for byte. The real display's name is read from a file when the first one is let in, so a
/// script under xvfb-run can write it there.
/// </summary>
public sealed class DoorDisplay : IDisposable
{
    private readonly Func<int, bool> _letIn;
    private readonly string _realDisplayFile;
    private readonly Socket _listener;
    private readonly List<Socket> _open = new();
    private readonly string _socketPath, _lockPath;
    private int _arrived;

    public DoorDisplay(Func<int, bool> letIn, string realDisplayFile)
    {
        (_letIn, _realDisplayFile) = (letIn, realDisplayFile);
        Directory.CreateDirectory("/tmp/.X11-unix");
        // claim a number no server has, with a lock a starting server respects (it would take the socket otherwise)
        for (int tries = 0; ; tries++)
        {
            Number = Random.Shared.Next(30000, 60000);
            _lockPath = $"/tmp/.X{Number}-lock";
            _socketPath = $"/tmp/.X11-unix/X{Number}";
            if (File.Exists(_socketPath)) continue;
            try
            {
                using var lockFile = new FileStream(_lockPath, FileMode.CreateNew, FileAccess.Write);
                lockFile.Write(System.Text.Encoding.ASCII.GetBytes(string.Format(CultureInfo.InvariantCulture, "{0,10}\n", Environment.ProcessId)));
                break;
            }
            catch (IOException) when (tries < 100) { }
        }
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
        _listener.Listen(16);
        new Thread(Accept) { IsBackground = true }.Start();
    }

    public int Number { get; }
    public string Name => $":{Number}";
    /// <summary>How many connections arrived so far, turned away or not.</summary>
    public int Arrived => Volatile.Read(ref _arrived);

    private void Accept()
    {
        while (true)
        {
            Socket client;
            try { client = _listener.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            int index = Interlocked.Increment(ref _arrived) - 1;
            if (!_letIn(index))
            {
                client.Close();
                continue;
            }
            var real = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            var number = File.ReadAllText(_realDisplayFile).Trim().TrimStart(':').Split('.')[0];
            real.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{number}"));
            lock (_open) _open.AddRange([client, real]);
            _ = Pump(client, real);
            _ = Pump(real, client);
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None);
                if (n == 0) break;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        try { to.Shutdown(SocketShutdown.Send); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _listener.Close();
        lock (_open) foreach (var s in _open) s.Close();
        File.Delete(_socketPath);
        File.Delete(_lockPath);
    }
}
