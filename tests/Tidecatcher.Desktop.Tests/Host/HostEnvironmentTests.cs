/*
 * Tests the checks made on the machine ahead of a window, a sound device or a font. The display
 * test starts the built game as a separate process with a changed environment and reads its exit
 * code and stderr. The sound test instead builds a fake runtime folder and a fake device folder
 * and hands both to AudioProbe. TypableHangulTests stands apart and needs neither: it examines the
 * characters offered to the font.
 */
using System.Diagnostics;

namespace Tidecatcher.Desktop.Tests;

/// <summary>What the host finds on the machine before it opens a window or a sound device.</summary>
public sealed class HostEnvironmentTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "tidecatcher-host-env-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    // DISPLAY of the copy ("" = unset) | words its message must hold
    public static TheoryData<string, string> NoDisplays => new()
    {
        { "", "DISPLAY is not set" },
        { ":4711", "The display :4711 cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(NoDisplays))]
    public async Task Without_a_display_the_game_says_how_to_get_one_and_exits_1(string display, string words)
    {
        // A real child process is used because display variables belong to a process, and changing
        // them here would affect other tests.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tidecatcher.Desktop.dll"), "--frames", "5", "--data-dir", Path.Combine(folder, "data") })
            psi.ArgumentList.Add(a);
        // The child inherits this process's variables. A Wayland display left in place would give
        // it another way to open a window, whatever DISPLAY says.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display.Length == 0) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both streams are drained while the process runs. If they were read only after the exit,
        // a child that filled one pipe would block on writing and never finish.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await p.WaitForExitAsync(deadline.Token);
        string err = await stderr;
        await stdout;

        // Assert.True is used for its message, which shows the child's stderr when the code is
        // wrong.
        Assert.True(p.ExitCode == 1, $"Exit code {p.ExitCode}:\n{err}");
        Assert.Contains(words, err);
        Assert.Contains("--headless", err);
        Assert.Contains("xvfb-run", err);
    }

    // a sound server address | sockets under the runtime folder | device nodes | sound can be played
    public static TheoryData<string?, string[], string[], bool> SoundOutputs => new()
    {
        { null, [], [], false },
        { null, [], ["controlC0", "timer", "pcmC0D0c"], false },
        { null, [], ["controlC0", "pcmC0D0p"], true },
        { "unix:/run/sound", [], [], true },
        { null, ["pulse/native"], [], true },
        { null, ["pipewire-0"], [], true },
        { "  ", ["pulse/other"], ["pcmC1D0c"], false },
    };

    [Theory]
    [MemberData(nameof(SoundOutputs))]
    public void Sound_is_opened_only_where_a_sound_server_or_a_playback_device_exists(string? server, string[] sockets, string[] nodes, bool expected)
    {
        var runtime = Path.Combine(folder, "run");
        var dev = Path.Combine(folder, "snd");
        Directory.CreateDirectory(runtime);
        // Rows without device nodes leave the folder missing, so the probe must cope with a path
        // that does not exist.
        if (nodes.Length > 0) Directory.CreateDirectory(dev);
        foreach (var s in sockets)
        {
            // A name such as "pulse/native" needs its subfolder first. Plain empty files stand in
            // for sockets, so the probe is held to checking names, not connecting.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(runtime, s))!);
            File.WriteAllText(Path.Combine(runtime, s), "");
        }
        foreach (var n in nodes) File.WriteAllText(Path.Combine(dev, n), "");

        Assert.Equal(expected, AudioProbe.HasOutput(server, runtime, dev));
    }
}

public sealed class TypableHangulTests
{
    [Fact]
    public void The_font_is_given_every_lone_jamo_and_the_common_syllables_a_player_types()
    {
        var text = TypableHangul.Text;
        var jamo = text.Where(c => c is >= 'ㄱ' and <= 'ㅣ').ToList();
        var syllables = text.Where(c => c is >= '가' and <= '힣').ToList();

        // ㄱ to ㅣ is U+3131 to U+3163, which is 51 code points, so the range must be complete.
        Assert.Equal(51, jamo.Distinct().Count());
        Assert.Equal(2350, syllables.Distinct().Count());
        // The two groups together account for the whole text, so a character outside both ranges
        // would break the sum.
        Assert.Equal(text.Length, jamo.Count + syllables.Count);
        Assert.Equal(syllables.Order(), syllables);
        foreach (var c in "한글닭값꽃딸바다고래안녕하세요") Assert.Contains(c, text);
    }
}
