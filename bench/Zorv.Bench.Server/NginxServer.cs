namespace Zorv.Bench.Server;

/// <summary>
/// Debian's nginx as the benchmark's own process on a free port, serving given bytes as static
/// files: the yardstick of what this machine can do for the same answers.
/// </summary>
public static class NginxServer
{
    /// <summary>Writes the files under a fresh root and starts nginx on it; <paramref name="files"/> maps URL paths to their bytes.</summary>
    public static BenchProcess Start(string folder, IReadOnlyDictionary<string, byte[]> files)
    {
        string root = Path.Combine(folder, "www");
        var lists = new List<string>();
        foreach ((string path, byte[] bytes) in files)
        {
            // "api/markers" is a list and "api/markers/1" one of its items: the list lives in the folder's index file.
            bool list = files.Keys.Any(other => other.StartsWith(path + "/", StringComparison.Ordinal));
            if (list)
                lists.Add(path);
            string file = Path.Combine(root, list ? path + "/index.json" : path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        string listLocations = string.Concat(lists.Select(path => $"    location = /{path} {{ try_files /{path}/index.json =404; }}\n"));
        string temporary = Path.Combine(folder, "tmp");
        Directory.CreateDirectory(temporary);
        int port = BenchProcess.FreePort();
        string config = Path.Combine(folder, "nginx.conf");
        // As close to a production static server as one config gets: one worker per core, sendfile,
        // no access log (the content server writes none either), keep-alive without a request cap.
        File.WriteAllText(config, $$"""
            worker_processes auto;
            daemon off;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 4096; }
            http {
              access_log off;
              sendfile on;
              tcp_nopush on;
              tcp_nodelay on;
              keepalive_requests 100000000;
              keepalive_timeout 75s;
              types { image/png png; image/jpeg jpg; video/mp4 mp4; audio/mpeg mp3; application/json json; }
              default_type application/json;
              client_body_temp_path {{temporary}};
              proxy_temp_path {{temporary}};
              fastcgi_temp_path {{temporary}};
              uwsgi_temp_path {{temporary}};
              scgi_temp_path {{temporary}};
              server {
                listen 127.0.0.1:{{port}};
                root {{root}};
            {{listLocations}}
              }
            }
            """);
        return BenchProcess.Start("nginx", ["-c", config, "-p", folder], port, files.Keys.First());
    }
}
