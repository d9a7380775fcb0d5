using System.Net.Sockets;
using System.Text;

namespace Waterworks.Engine;

/// <summary>
/// One game per data folder. The lock is an OS file lock on a file in the folder (flock on
/// Unix, a share-none handle on Windows), so the kernel lets go of it however the process
/// ends, kill -9 included. The holder also listens on a socket beside it, where a second
/// start asks it to bring its window to the front.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "waterworks.lock";
    public const string SocketName = "waterworks.sock";
    const string RaiseRequest = "raise\n", RaiseAnswer = "ok\n";

    readonly FileStream file;
    readonly string socketPath;
    Socket? listener;
    volatile Action? onRaise;

    DataFolderLock(FileStream file, string dir)
    {
        this.file = file;
        socketPath = Path.Combine(dir, SocketName);
    }

    /// <summary>The lock, or null when another process holds it. Creates the folder and the lock file, nothing else.</summary>
    public static DataFolderLock? TryTake(string dir)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, FileName);
        try
        {
            // FileShare.None is what asks the OS for the lock; the file's content means nothing.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(fs, dir);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
    }

    /// <summary>
    /// Starts answering a second start's request; <paramref name="raise"/> runs on a worker
    /// thread, so it should only hand the request on. Without sockets (or with a folder path
    /// too long for one) a second start just says the game is running.
    /// </summary>
    public void ListenForRaise(Action raise)
    {
        onRaise = raise;
        try
        {
            // The lock is ours, so a socket file left here belongs to a process that is gone.
            File.Delete(socketPath);
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(socketPath));
            s.Listen(4);
            listener = s;
            var t = new Thread(() => Serve(s)) { IsBackground = true, Name = "raise requests" };
            t.Start();
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            Log.Info("data folder: a second start will not be able to raise this window (" + e.Message + ")");
            listener = null;
        }
    }

    void Serve(Socket s)
    {
        var buffer = new byte[16];
        while (true)
        {
            Socket c;
            try { c = s.Accept(); }
            catch (Exception) { return; } // closed on dispose
            using (c)
            {
                try
                {
                    c.ReceiveTimeout = c.SendTimeout = 2000;
                    int n = c.Receive(buffer);
                    if (Encoding.ASCII.GetString(buffer, 0, n) != RaiseRequest) continue;
                    onRaise?.Invoke();
                    c.Send(Encoding.ASCII.GetBytes(RaiseAnswer));
                }
                catch (SocketException) { }
            }
        }
    }

    /// <summary>Asks the game holding <paramref name="dir"/> to raise its window; true when it said it would.</summary>
    public static bool AskToRaise(string dir, TimeSpan timeout)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.ReceiveTimeout = s.SendTimeout = (int)timeout.TotalMilliseconds;
            var connect = s.ConnectAsync(new UnixDomainSocketEndPoint(Path.Combine(dir, SocketName)));
            if (!connect.Wait(timeout)) return false;
            s.Send(Encoding.ASCII.GetBytes(RaiseRequest));
            var buffer = new byte[16];
            int n = s.Receive(buffer);
            return Encoding.ASCII.GetString(buffer, 0, n) == RaiseAnswer;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or PlatformNotSupportedException or AggregateException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (listener is { } s)
        {
            listener = null;
            s.Dispose();
            try { File.Delete(socketPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        file.Dispose();
    }
}
