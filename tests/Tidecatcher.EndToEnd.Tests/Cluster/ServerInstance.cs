using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tidecatcher.EndToEnd.Tests.Cluster;

/// <summary>One game server instance of a deployment: the built server run by the dotnet host as a child process.</summary>
sealed partial class ServerInstance : IDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> output;

    ServerInstance(Process process, ConcurrentQueue<string> output, string baseUrl, string name)
    {
        Name = name;
        this.process = process;
        this.output = output;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }
    /// <summary>The name it goes by among the instances; its id in Redis starts with it.</summary>
    public string Name { get; }
    public string Output => string.Join('\n', output);

    // The project reference copies the server, its runtimeconfig and deps beside the tests.
    static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Tidecatcher.Server.dll");

    public static async Task<ServerInstance> StartAsync(ClusterDeployment deployment, string name)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string arg in new[]
        {
            ServerDll, "--urls", "http://127.0.0.1:0",
            "--Storage:Provider=postgres", $"--Storage:ConnectionString={deployment.Postgres}",
            $"--Rooms:Redis={deployment.Redis}", $"--Rooms:RedisPrefix={deployment.Name}", $"--Rooms:Instance={name}",
            $"--Content:SheetsPath={Repo.SheetsDir}",
            // The players' worlds run faster than the wall clock the hub's rates count in.
            "--Rooms:Events:PerSecond=1000", "--Rooms:Events:Burst=1000",
            "--Rooms:Streams:PerSecond=1000", "--Rooms:Streams:Burst=1000",
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        })
        {
            start.ArgumentList.Add(arg);
        }

        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var output = new ConcurrentQueue<string>();
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        DataReceivedEventHandler read = (_, e) =>
        {
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (ListeningLine().Match(e.Data) is { Success: true } match) listening.TrySetResult(match.Groups[1].Value);
        };
        process.OutputDataReceived += read;
        process.ErrorDataReceived += read;
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("server exited:\n" + string.Join('\n', output)));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ServerInstance(process, output, await listening.Task.WaitAsync(TimeSpan.FromSeconds(90)), name);
        }
        catch
        {
            Kill(process);
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: no shutdown code runs, as when a machine dies.</summary>
    public async Task KillAsync()
    {
        Kill(process);
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>SIGTERM: the instance shuts down as a deployment stops it.</summary>
    public async Task StopAsync()
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    public void Dispose()
    {
        Kill(process);
        process.Dispose();
    }

    static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}
