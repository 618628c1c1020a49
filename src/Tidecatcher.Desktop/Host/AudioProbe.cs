namespace Tidecatcher.Desktop;

/// <summary>
/// Whether the machine has anywhere to play sound. Opening the audio device on a machine without
/// one makes the sound library try every back end and print a page of errors, so the host looks
/// first: a sound server's socket or a playback device node.
/// </summary>
internal static class AudioProbe
{
    public static bool HasOutput() =>
        !OperatingSystem.IsLinux()
        || HasOutput(Environment.GetEnvironmentVariable("PULSE_SERVER"), Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), "/dev/snd");

    internal static bool HasOutput(string? pulseServer, string? runtimeDir, string soundDevices)
    {
        if (!string.IsNullOrWhiteSpace(pulseServer)) return true;
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            // ALSA names playback devices pcmC{card}D{device}p.
            return Directory.Exists(soundDevices) && Directory.EnumerateFileSystemEntries(soundDevices, "pcmC*D*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
