using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tools.Tests.Link;

/// <summary>How a <see cref="HostileServer"/> treats each request.</summary>
public enum HostileMode
{
    /// <summary>Reads the request and never answers.</summary>
    Silent,

    /// <summary>Sends the status line and headers (100 body bytes announced), then nothing.</summary>
    HeadersOnly,

    /// <summary>Announces 100,000 bytes and sends one every 50 ms.</summary>
    Drip,

    /// <summary>Announces a 2 GB body, sends 16 bytes, then nothing.</summary>
    HugeLength,

    /// <summary>Sends 16 MB of body without announcing a length, then closes.</summary>
    Flood,
}

/// <summary>
/// A raw TCP server on a free port of 127.0.0.1 that answers HTTP requests the way a broken or
/// hostile server does. Connections stay open until the server is disposed.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> clients = [];
    private readonly HostileMode mode;

    public HostileServer(HostileMode mode)
    {
        this.mode = mode;
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>An address on this server with the given path ("/ZqPortalServer/x").</summary>
    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    private async Task AcceptAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                lock (clients)
                {
                    clients.Add(client);
                }

                _ = AnswerAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            await ReadHeadAsync(stream);
            switch (mode)
            {
                case HostileMode.Silent:
                    break;
                case HostileMode.HeadersOnly:
                    await WriteAsync(stream, Head(100));
                    break;
                case HostileMode.Drip:
                    await WriteAsync(stream, Head(100_000));
                    while (!stop.IsCancellationRequested)
                    {
                        await stream.WriteAsync("x"u8.ToArray(), stop.Token);
                        await Task.Delay(50, stop.Token);
                    }

                    break;
                case HostileMode.HugeLength:
                    await WriteAsync(stream, Head(2L << 30) + "{\"e\":0,\"m\":\"\"} ");
                    break;
                case HostileMode.Flood:
                    await WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n");
                    var chunk = new byte[64 * 1024];
                    Array.Fill(chunk, (byte)' ');
                    for (var i = 0; i < 256 && !stop.IsCancellationRequested; i++)
                    {
                        await stream.WriteAsync(chunk, stop.Token);
                    }

                    client.Close();
                    return;
            }

            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    private static string Head(long length) =>
        "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: " + length + "\r\n\r\n";

    private async Task WriteAsync(NetworkStream stream, string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);

    /// <summary>Reads up to the blank line after the headers, and the body its Content-Length announces.</summary>
    private async Task ReadHeadAsync(NetworkStream stream)
    {
        var seen = new StringBuilder();
        var one = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                return;
            }

            seen.Append((char)one[0]);
        }

        var line = seen.ToString().Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        var length = line is null ? 0 : int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), stop.Token);
            if (n == 0)
            {
                return;
            }

            read += n;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (clients)
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }

        stop.Dispose();
    }
}
