/*
 * Starts the server dll as a child process and hands out its address once it accepts requests.
 * StartAsync passes the workspace's database and sheets on the command line, collects both output
 * streams in one queue and waits until a line names the listening address. An early exit or 60
 * seconds of silence fails the start instead. The caller then owns the process: KillAsync ends it
 * and waits for it to be gone, while Dispose kills it without waiting.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tidecatcher.Server.Tests;

/// <summary>The built server dll run by the dotnet host as a child process, on a free loopback port.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> output;

    private ServerProcess(Process process, ConcurrentQueue<string> output, Uri address)
    {
        this.process = process;
        this.output = output;
        Address = address;
    }

    public Uri Address { get; }

    public string Output => string.Join('\n', output);

    /// <summary>The project reference copies the server, its runtimeconfig and deps beside the tests.</summary>
    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Tidecatcher.Server.dll");

    public static async Task<ServerProcess> StartAsync(Workspace workspace)
    {
        // The dotnet CLI sets DOTNET_HOST_PATH to its own executable, so the child runs on the
        // same host as the tests; otherwise dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workspace.Root,
        };
        // Port 0 lets the system pick a free port, which only the "Now listening on" line reveals.
        // That line is logged at Information, so its category stays on while the default is
        // Warning; silencing it would make every start time out.
        foreach (string arg in new[]
        {
            ServerDll, "--urls", "http://127.0.0.1:0",
            $"--Storage:ConnectionString=Data Source={workspace.DatabaseFile}",
            $"--Content:SheetsPath={workspace.SheetsDir}",
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        })
        {
            start.ArgumentList.Add(arg);
        }

        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var output = new ConcurrentQueue<string>();
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        DataReceivedEventHandler read = (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            output.Enqueue(e.Data);
            var match = ListeningLine().Match(e.Data);
            if (match.Success)
            {
                listening.TrySetResult(new Uri(match.Groups[1].Value));
            }
        };
        // Handlers are attached before Start so that neither an early line nor a quick exit is
        // missed. Both streams are read, as a full pipe would block the child.
        process.OutputDataReceived += read;
        process.ErrorDataReceived += read;
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("server exited:\n" + string.Join('\n', output)));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            return new ServerProcess(process, output, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        }
        catch
        {
            // No instance reaches the caller on failure, so the child must be ended here or it
            // would outlive the test.
            Kill(process);
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: no shutdown code runs, as in a crash or a power cut of the process.</summary>
    public async Task KillAsync()
    {
        Kill(process);
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    public void Dispose()
    {
        Kill(process);
        process.Dispose();
    }

    private static void Kill(Process process)
    {
        // The process can exit between the HasExited check and the Kill call, which then throws
        // InvalidOperationException.
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}
