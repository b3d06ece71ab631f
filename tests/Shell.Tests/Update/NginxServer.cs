/*
 * Starts a private nginx process that serves one folder over HTTP on the loopback address. The
 * constructor writes a configuration into a fresh temporary folder, starts nginx and returns only
 * once the port accepts a connection, so BaseAddress can be used at once. Dispose stops that same
 * instance through the shared prefix and configuration, then removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Moonshell.Testing;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// nginx serving a folder on 127.0.0.1, with a configuration, pid file, logs and temp paths of its
/// own under a temporary prefix (no root needed). CI installs nginx-light; a missing nginx fails.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly string _prefix = Path.Combine(Path.GetTempPath(), "moonshell-nginx-" + Guid.NewGuid().ToString("N"));
    private readonly Process _process;
    private readonly string _nginx;

    public NginxServer(string root)
    {
        _nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (.ci/install-deps.sh installs nginx-light)");
        Directory.CreateDirectory(Path.Combine(_prefix, "logs"));
        int port = LoopbackPort.Free();
        // Started as root, nginx would run its workers as an unprivileged user, who may not be
        // able to read the folder. For other users the directive has no effect, so it is left out.
        var user = Environment.UserName == "root" ? "user root root;\n" : "";
        // Only doubled braces are filled in here; single ones are nginx's own blocks. With "daemon
        // off" the started process stays the master, so HasExited and WaitForExit speak of the
        // server itself.
        File.WriteAllText(Path.Combine(_prefix, "nginx.conf"), $$"""
            {{user}}daemon off;
            master_process on;
            worker_processes 2;
            pid {{_prefix}}/nginx.pid;
            error_log {{_prefix}}/logs/error.log warn;
            events { worker_connections 256; }
            http {
              access_log off;
              default_type application/octet-stream;
              sendfile on;
              client_body_temp_path {{_prefix}}/client_body;
              proxy_temp_path {{_prefix}}/proxy;
              fastcgi_temp_path {{_prefix}}/fastcgi;
              uwsgi_temp_path {{_prefix}}/uwsgi;
              scgi_temp_path {{_prefix}}/scgi;
              server {
                listen 127.0.0.1:{{port}};
                root {{Path.GetFullPath(root)}};
                autoindex off;
              }
            }
            """);
        var psi = new ProcessStartInfo(_nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", _prefix, "-c", Path.Combine(_prefix, "nginx.conf"), "-e", "stderr" }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        BaseAddress = $"http://127.0.0.1:{port}/";
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            // Checked before each connection try, so a bad configuration or a taken port is
            // reported with nginx's own message.
            if (_process.HasExited) throw new InvalidOperationException("nginx exited: " + _process.StandardError.ReadToEnd());
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                break;
            }
            catch (SocketException) when (DateTime.UtcNow < until)
            {
                // Retries every 20 ms; after ten seconds the filter no longer matches and the
                // SocketException leaves the constructor.
                Thread.Sleep(20);
            }
        }
    }

    public string BaseAddress { get; }

    public void Dispose()
    {
        try
        {
            var psi = new ProcessStartInfo(_nginx) { UseShellExecute = false, RedirectStandardError = true };
            // "-s stop" finds the running master by the pid file named in the configuration, so
            // the prefix and configuration must equal those of the start.
            foreach (var a in new[] { "-p", _prefix, "-c", Path.Combine(_prefix, "nginx.conf"), "-e", "stderr", "-s", "stop" }) psi.ArgumentList.Add(a);
            using (var q = Process.Start(psi)!) q.WaitForExit(5000);
            // A server that ignores the stop for five seconds is killed together with its workers.
            if (!_process.WaitForExit(5000)) _process.Kill(true);
        }
        finally
        {
            _process.Dispose();
            try { Directory.Delete(_prefix, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
